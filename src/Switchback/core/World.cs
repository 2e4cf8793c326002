namespace Switchback;

/// <summary>A group of levels, shown under the localized name "world." + identifier.</summary>
public class World : SettingsAsset
{
    public string identifier = "";
    /// <summary>Announced, not playable yet.</summary>
    public bool comingSoon;
    /// <summary>Short label used when worlds are shown numbered.</summary>
    public string label = "";
    /// <summary>Achievement reported complete whenever a level of this world starts; empty means none.</summary>
    public string gameServicesUnlockAchievement = "";
}
