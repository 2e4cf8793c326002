namespace Switchback;

/// <summary>What the game manager reads of a finished ride's record.</summary>
public interface IRide
{
    /// <summary>The duel the ride belongs to; empty for an ordinary ride.</summary>
    Guid duel { get; }

    /// <summary>Coins collected.</summary>
    int coins { get; }
}
