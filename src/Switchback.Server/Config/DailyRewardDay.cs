namespace Switchback.Server.Config;

/// <summary>One day of the daily-reward calendar: its card and what it gives.</summary>
public sealed class DailyRewardDay
{
    public string Card { get; set; } = "coins";
    public string Type { get; set; } = "coins";
    public int Amount { get; set; }
    public string Identifier { get; set; } = "";
}
