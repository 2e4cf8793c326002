/*
 * Carries one ride as plain mutable values, with no checks of its own.
 */
namespace Switchback.Server.Model;

/// <summary>A reported ride.</summary>
public sealed class RideRecord
{
    public Guid Uuid { get; set; }
    public long ProfileId { get; set; }
    public string Level { get; set; } = "";
    public string Vehicle { get; set; } = "";
    /// <summary>
    /// Four upgrade levels starting at 1, as in VehicleEntry; each record gets its own array.
    /// </summary>
    public int[] Upgrades { get; set; } = { 1, 1, 1, 1 };
    public string? Outfit { get; set; }
    public string? Headgear { get; set; }
    public string? Livery { get; set; }
    public string Cause { get; set; } = "";
    public float Progress { get; set; }
    public bool Completed { get; set; }
    public int Distance { get; set; }
    public float Time { get; set; }
    public bool Star1 { get; set; }
    public bool Star2 { get; set; }
    public bool Star3 { get; set; }
    /// <summary>The ride reached the finish line, so its time is the result.</summary>
    public bool Finished { get; set; }
    /// <summary>
    /// Smaller is better. RankKey.For gives 4250 for a finished ride of 42.5 seconds, and far
    /// larger keys for unfinished ones.
    /// </summary>
    public long SortKey { get; set; }
    public int Coins { get; set; }
    /// <summary>
    /// Null when the ride belongs to no duel.
    /// </summary>
    public Guid? Duel { get; set; }
    public long Created { get; set; }
    public bool UploadWanted { get; set; }
    public bool HasGhost { get; set; }
}
