namespace Switchback.Server.Model;

/// <summary>A best ride joined with its driver's public profile.</summary>
public sealed class LeaderboardEntry
{
    public BestRide Best { get; set; } = new();
    public string Nick { get; set; } = "";
    public string Avatar { get; set; } = "00";
}
