namespace Switchback.Server.Model;

/// <summary>The player's latest ordinary ride, against which the after-ride coin reports are bounded.</summary>
public sealed class LastRideInfo
{
    public string Ride { get; set; } = "";
    public string Level { get; set; } = "";
    public string Vehicle { get; set; } = "";
    public int Coins { get; set; }
    public long At { get; set; }
    public bool DoublerClaimed { get; set; }
    public bool EarningsClaimed { get; set; }
}
