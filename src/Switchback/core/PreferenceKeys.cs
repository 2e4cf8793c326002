namespace Switchback;

/// <summary>The keys of the stored preferences and how booleans are stored.</summary>
public static class PreferenceKeys
{
    public const int True = 1;
    public const int False = 0;

    public const string GhostEnabled = "GhostEnabled";
    public const string SaveBatteryEnabled = "SaveBatteryEnabled";
    public const string LimitZoomEnabled = "LimitZoomEnabled";
    public const string ExtendedControlsEnabled = "ExtendedControlsEnabled";
    public const string RecoveryProfile = "RecoveryProfile";
    public const string RecoveryDevice = "RecoveryDevice";
    public const string Outfit = "Outfit";
    public const string Headgear = "Headgear";
    public const string VehicleLiveryPrefix = "VehicleLivery-";
    public const string SelectedWorld = "SelectedWorld";
    public const string LastWorld = "last_world";
    public const string LastVehicle = "last_vehicle";
    public const string MessagePrefix = "Message-";
    public const string RatePromptTag = "RatePrompt";
    public const string FriendsBadgeTag = "FriendsBadge2";
    public const string LeaderboardScope = "leaderboardScope";
    public const string Language = "language";
    public const string MusicOn = "music_on";
    public const string SfxOn = "sfx_on";
    public const string NotificationsService = "NotificationsService";
    public const string NotificationsToken = "NotificationsToken";
    public const string DebugStyleIdentifiers = "DebugStyleIdentifiers";
    /// <summary>A game server to use instead of the embedded one (http://HOST:PORT); empty for the embedded server.</summary>
    public const string ServerAddress = "ServerAddress";

    /// <summary>The four player settings, sent to the server as the player's preferences.</summary>
    public static readonly IReadOnlyList<string> SettingsKeys =
        new[] { GhostEnabled, SaveBatteryEnabled, LimitZoomEnabled, ExtendedControlsEnabled };
}
