namespace Switchback;

/// <summary>The record of a finished ride: what the game manager reads of it and what the server is told.</summary>
public interface IRide
{
    Guid uuid { get; }

    /// <summary>The duel the ride belongs to; empty for an ordinary ride.</summary>
    Guid duel { get; }

    string level { get; }
    string vehicle { get; }
    /// <summary>The four upgrade levels used.</summary>
    int[] upgrades { get; }
    string? outfit { get; }
    string? headgear { get; }
    string? livery { get; }
    /// <summary>How the ride ended.</summary>
    string cause { get; }

    /// <summary>Coins collected.</summary>
    int coins { get; }
    /// <summary>Paid refuels.</summary>
    int refueled { get; }
    /// <summary>Fuel cans taken after the tank ran dry.</summary>
    int coasted { get; }
    bool trivial { get; }

    /// <summary>Frame-time figures; null when the profiler measured no frame.</summary>
    float? gpuAvgFrameTime { get; }
    float? gpu90pFrameTime { get; }
    float? gpuAvgLoad { get; }
    float? gpuSlowFrameRate { get; }
}
