namespace Switchback.Server.Model;

/// <summary>A player's best ride on a level: one leaderboard entry.</summary>
public sealed class BestRide
{
    public string Level { get; set; } = "";
    public long ProfileId { get; set; }
    public Guid Ride { get; set; }
    public long SortKey { get; set; }
    public int Distance { get; set; }
    public float Time { get; set; }
    public float Progress { get; set; }
    public bool Finished { get; set; }
    public string Vehicle { get; set; } = "";
    public string? Outfit { get; set; }
    public string? Headgear { get; set; }
    public string? Livery { get; set; }
    public string Country { get; set; } = "XX";
    public bool HasGhost { get; set; }
    public long Updated { get; set; }
    /// <summary>The global rank the player last saw for this ride's level; a worse rank now raises the level's flag.</summary>
    public int SeenRank { get; set; }
}
