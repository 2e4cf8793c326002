namespace Switchback;

/// <summary>What the game manager and the ride read of a duel to set up its ride.</summary>
public interface IDuel
{
    Guid uuid { get; }
    /// <summary>Identifier of the level to ride.</summary>
    string level { get; }
    /// <summary>Identifier of the vehicle to ride.</summary>
    string vehicle { get; }
    /// <summary>Upgrade levels to ride with.</summary>
    int[] upgrades { get; }
    /// <summary>The opponent's ride in this duel, whose ghost the ride races; empty until the opponent has ridden.</summary>
    Guid opponentGhost { get; }
}
