namespace Switchback.Server.Config;

/// <summary>A developer gift offered once to every profile while it runs.</summary>
public sealed class GiftCampaign
{
    public string Id { get; set; } = "";
    public string Message { get; set; } = "";
    public int Gems { get; set; }
    /// <summary>Unix seconds; 0 means no bound.</summary>
    public long From { get; set; }
    public long Until { get; set; }
}
