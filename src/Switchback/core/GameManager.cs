/*
 * Forwards to one GameManagerImpl, reached through I, and stores no state of its own. Changes land
 * in the manager's memory first; reaching the disk and telling subscribers are separate steps,
 * taken by some methods and left to the caller by others, through Save and StateChanged. An
 * ordinary ride goes from SelectLevel and SelectVehicle to StartGame, which returns the name of
 * the scene to load, and ends in SaveRide, which merges the score into the level's best and reruns
 * the level check.
 */
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The game manager's facade: every part of the game reads the player state and asks for changes here.
/// The first call creates the manager. Without a running game host, reads give defaults and changes
/// do nothing.
/// </summary>
public static class GameManager
{
    public enum MenuTarget { World = 0, Friends = 1, NextLevel = 2, Garage = 3 }

    public delegate void StateChangedHandler();

    /// <summary>
    /// Setters below test this once and keep the result in a local, so the check and the write use
    /// the same manager.
    /// </summary>
    static GameManagerImpl? I => ManagerWrapper<GameManagerImpl, GameManagerImpl>.instance;

    public static GameManagerImpl? instance => I;
    public static bool HasInstance => ManagerWrapper<GameManagerImpl, GameManagerImpl>.HasInstance;

    // ------------------------------------------------------------------ collaborators

    public static IServerClient? server
    {
        get => I?.server;
        // Null becomes a null-object client because the manager calls its server without null
        // checks, for example for the remote configuration and the gift times.
        set { if (I is { } i) i.server = value ?? new NullServerClient(); }
    }

    public static IGameServicesPlatform? gameServices
    {
        get => I?.gameServices;
        // The manager activates the platform it holds when its Start runs; one assigned later is
        // not activated by this setter.
        set { if (I is { } i) i.gameServices = value ?? new NullGameServicesPlatform(); }
    }

    public static IDeviceInfo? device
    {
        get => I?.device;
        set { if (I is { } i) i.device = value ?? new DesktopDeviceInfo(); }
    }

    /// <summary>The server's remote configuration; the defaults when there is no game.</summary>
    public static RemoteConfiguration remoteConfiguration => I?.remoteConfiguration ?? new RemoteConfiguration();

    public static long ServerTime => I?.server.ServerTime ?? DateTime.UtcNow.GetUnixTimestamp();

    // ------------------------------------------------------------------ player state

    public static Guid playerUuid { get => I?.playerData.guid ?? Guid.Empty; set { if (I is { } i) i.playerData.guid = value; } }
    public static Guid deviceUuid => I?.playerData.deviceUuid ?? Guid.Empty;
    public static long install => I?.playerData.install ?? 0;
    public static long playerId { get => I?.playerData.playerId ?? 0; set { if (I is { } i) i.playerData.playerId = value; } }
    public static string? invite { get => I?.playerData.invite; set { if (I is { } i) i.playerData.invite = value; } }
    public static string? nick { get => I?.playerData.nick; set { if (I is { } i) i.playerData.nick = value; } }
    public static string? avatar { get => I?.playerData.avatar; set { if (I is { } i) i.playerData.avatar = value; } }
    public static string? playerCountry { get => I?.playerData.country; set { if (I is { } i) i.playerData.country = value; } }
    /// <summary>
    /// Replaces the balance outright. AddCoins and SpendCoins also mark the state as changed and
    /// can save.
    /// </summary>
    public static int coins { get => I?.playerData.coins ?? 0; set { if (I is { } i) i.playerData.coins = value; } }
    public static int gems { get => I?.playerData.gems ?? 0; set { if (I is { } i) i.playerData.gems = value; } }
    public static long lastFreeGiftTimestamp { get => I?.playerData.lastFreeGiftTimestamp ?? -1; set { if (I is { } i) i.playerData.lastFreeGiftTimestamp = value; } }
    public static long lastAdGemsTimestamp { set { if (I is { } i) i.playerData.lastAdGemsTimestamp = value; } }
    public static void SetCoinDoublerValidTimestamp(long value) => I?.SetCoinDoublerValidTimestamp(value);

    /// <summary>
    /// Both directions copy the list, so adding to the returned one unlocks nothing; use
    /// AddVehicle. Assigning a list does not put the free vehicle back until CheckVehicles runs.
    /// </summary>
    public static List<string> unlockedVehicles { get => I?.unlockedVehicles ?? new List<string>(); set { if (I is { } i) i.unlockedVehicles = value; } }
    public static int UnlockedVehicleCount => I?.UnlockVehicleCount ?? 0;

    public static Dictionary<string, PlayerState.Score> bestScores
    {
        // The dictionary is a copy but its Score objects are shared, so editing a score changes
        // the player's state while adding a key does not.
        get => I?.bestScores ?? new Dictionary<string, PlayerState.Score>();
        set { if (I is { } i) i.bestScores = value; }
    }

    public static PlayerState.Score? GetBestScore(string? key = null) => I?.GetBestScore(key);

    /// <summary>
    /// Read from preferences, so no manager is needed. Loading an existing state with both ids
    /// refreshes the pair; creating a new profile leaves it alone, so the ids of a lost profile
    /// stay available.
    /// </summary>
    public static Guid recoveryProfileUuid => PreferencesHelper.GetGuid(PreferenceKeys.RecoveryProfile);
    public static Guid recoveryDeviceUuid => PreferencesHelper.GetGuid(PreferenceKeys.RecoveryDevice);

    // ------------------------------------------------------------------ the current run

    public static GameSettings settings => I?.settings ?? new GameSettings();
    /// <summary>
    /// Turns true when the sign-in attempt ends, whether it succeeded or not, so it does not mean
    /// the player is signed in.
    /// </summary>
    public static bool ready => I?.ready ?? false;
    public static bool newProfile => I?.newProfile ?? false;
    public static bool playing => I?.playing ?? false;
    public static bool replaying => I?.replaying ?? false;
    public static MenuTarget menuTarget { get => I?.menuTarget ?? MenuTarget.World; set { if (I is { } i) i.menuTarget = value; } }
    public static Level? level => I?.level;
    public static IVehicleController? vehicle => I?.vehicle;
    public static IDuel? duel => I?.duel;
    /// <summary>
    /// A duel's missing entries are filled with 1: upgrades of 3, 2 give 3, 2, 1, 1.
    /// </summary>
    public static int[] vehicleUpgradeLevels => I?.upgradeLevels ?? new[] { 1, 1, 1, 1 };
    /// <summary>
    /// The first level after the selected one that has no star, as of the last CheckLevels.
    /// SelectLevel does not recompute it.
    /// </summary>
    public static Level? nextLevel => I?.nextLevel;
    /// <summary>
    /// Set afresh by StartGame and RestartGame. The end-of-frame step can turn it on but not off,
    /// so a doubler that expires during a ride lasts until the next start.
    /// </summary>
    public static bool DoubleCoins => I?.DoubleCoins ?? false;

    // ------------------------------------------------------------------ money and rewards

    public static void AddCoins(int amount, bool save = true) => I?.AddCoins(amount, save);
    public static void AddGems(int amount, bool save = true) => I?.AddGems(amount, save);
    public static bool SpendGems(int amount, bool save = true) => I?.SpendGems(amount, save) ?? false;
    /// <summary>
    /// If a gem is worth 100 coins, a price of 250 with 180 in hand is short by 70 and takes one
    /// gem; the coin part falls to 150 and 30 coins remain. The callback runs after the optional
    /// save, so whatever it changes needs a save of its own.
    /// </summary>
    public static bool SpendCoins(int amount, bool convert, bool save, Action<int, int>? spent) => I?.SpendCoins(amount, convert, save, spent) ?? false;
    public static bool ConvertGems(int amount) => I?.ConvertGems(amount) ?? false;
    /// <summary>
    /// Outfits and headgear are put on at once by writing the preference, item types without a case
    /// are skipped, and even a null list ends in a save.
    /// </summary>
    public static void AddItems(IEnumerable<IRewardItem>? items) => I?.AddItems(items);

    /// <summary>
    /// Measured against the device's clock, unlike the gift waits, which use the server's time.
    /// </summary>
    public static long CoinDoublerValidTime => I?.CoinDoublerValidTime ?? 0;
    /// <summary>
    /// With a last gift at 1000 and an interval of 600, the wait is 400 at time 1200 and 0 from
    /// 1600 on.
    /// </summary>
    public static long GiftWaitTime(long lastGiftTimestamp, long giftInterval) =>
        GameManagerImpl.GiftWaitTime(lastGiftTimestamp, giftInterval, ServerTime);
    /// <summary>
    /// Test for exactly 0 before granting: -1 means that there is no manager or that the last
    /// gift's time is unknown.
    /// </summary>
    public static long freeGiftWaitTime => I?.freeGiftWaitTime ?? -1;
    public static long adGemsWaitTime => I?.adGemsWaitTime ?? -1;
    /// <summary>
    /// Does not look at the wait time itself. The timestamp is set before the gems are added, so
    /// one save stores both.
    /// </summary>
    public static void ConsumeFreeGift(int amount) => I?.ConsumeFreeGift(amount);
    public static void ConsumeAdGems(int amount) => I?.ConsumeAdGems(amount);

    // ------------------------------------------------------------------ levels

    public static void SelectLevel(Level? selected) => I?.SelectLevel(selected);
    public static void CheckLevels() => I?.CheckLevels();
    /// <summary>
    /// Reading this can change the state, because the check it may trigger adds score entries for
    /// newly unlocked levels. It stays null when the check finds no frontier.
    /// </summary>
    public static Level? lastUnlockedLevel => I?.lastUnlockedLevel;
    public static Level? LastLevel => I?.LastLevel;
    public static bool FirstLevelCompleted => I?.FirstLevelCompleted ?? false;
    public static int CompletedLevelCount => I?.CompletedLevelCount ?? 0;
    public static bool AnyStar => I?.AnyStar ?? false;
    /// <summary>
    /// The prices are copied, and a successful BuyLevel clears them all, so they must be set again
    /// before another purchase.
    /// </summary>
    public static void SetLevelPrices(IDictionary<string, Price>? prices) => I?.SetLevelPrices(prices);
    public static Price? GetLevelPrice(Level? l) => I?.GetLevelPrice(l);
    public static bool BuyLevel(Level? l) => I?.BuyLevel(l) ?? false;

    // ------------------------------------------------------------------ vehicles and upgrades

    public static void CheckVehicles() => I?.CheckVehicles();
    public static bool IsVehicleUnlocked(string identifier) => I?.IsVehicleUnlocked(identifier) ?? false;
    public static void AddVehicle(IVehicleController? v, bool save) => I?.AddVehicle(v, save);
    public static void SelectVehicle(IVehicleController? v) => I?.SelectCar(v);
    /// <summary>
    /// For a gem price, true means only that the request was sent; the gems are taken when the
    /// server agrees. When false is returned, the after callback is not called.
    /// </summary>
    public static bool UnlockVehicle(IVehicleController? v, bool convert, Action? before, Action<bool>? after) =>
        I?.UnlockVehicle(v, convert, before, after) ?? false;
    public static bool UnlockEarlyAccessVehicle(IVehicleController? v, Action<bool>? callback) =>
        I?.UnlockEarlyAccessVehicle(v, callback) ?? false;

    /// <summary>
    /// Gives 1 for an unknown vehicle or an index outside 0 to 3, and caps stored values at the
    /// maximum level.
    /// </summary>
    public static int GetAvailableUpgradeLevel(IVehicleController? v, int upgrade) => I?.GetAvailableUpgradeLevel(v, upgrade) ?? 1;
    public static int GetEquippedUpgradeLevel(IVehicleController? v, int upgrade) => I?.GetEquippedUpgradeLevel(v, upgrade) ?? 1;
    public static int[] GetAvailableUpgrades(IVehicleController? v) => I?.GetAvailableUpgrades(v) ?? new[] { 1, 1, 1, 1 };
    /// <summary>
    /// The target is the level to reach, not the current one; the upgrade index does not affect the
    /// price.
    /// </summary>
    public static int GetUpgradePrice(IVehicleController? v, int upgrade, int targetLevel) => I?.GetUpgradePrice(v, upgrade, targetLevel) ?? 0;
    public static bool CanUpgrade(IVehicleController? v, int upgrade) => I?.CanUpgrade(v, upgrade) ?? false;
    public static bool CanUpgradeAny(IVehicleController? v) => I?.CanUpgradeAny(v) ?? false;
    public static bool IsUpgradeUnlocked(IVehicleController? v, int upgrade) => I?.IsUpgradeUnlocked(v, upgrade) ?? false;
    /// <summary>
    /// With level 4 bought and 2 equipped, this moves to 3 for free and does not save. With both at
    /// 4 it pays for 5, if the maximum allows, raises both levels and saves.
    /// </summary>
    public static bool UpgradeVehicle(IVehicleController? v, int upgrade, bool convert) => I?.UpgradeUpgrade(v, upgrade, convert) ?? false;
    public static bool DowngradeVehicle(IVehicleController? v, int upgrade) => I?.DowngradeUpgrade(v, upgrade) ?? false;
    public static void SetUpgradeLevel(IVehicleController? v, int upgrade, int value, bool save) => I?.SetUpgradeLevel(v, upgrade, value, save);
    public static void SetAvailableUpgradeLevel(IVehicleController? v, int upgrade, int value) => I?.SetAvailableUpgradeLevel(v, upgrade, value);
    public static int[] GetAvailableUpgrades(string identifier) => I?.GetAvailableUpgrades(identifier) ?? new[] { 1, 1, 1, 1 };
    public static void SetUpgradeLevel(string identifier, int upgrade, int value, bool save) => I?.SetUpgradeLevel(identifier, upgrade, value, save);
    public static void SetAvailableUpgradeLevel(string identifier, int upgrade, int value) => I?.SetAvailableUpgradeLevel(identifier, upgrade, value);

    // ------------------------------------------------------------------ styles

    public static string? outfit { get => I?.outfit; set { if (I is { } i) i.outfit = value; } }
    /// <summary>
    /// Setting null stores an empty text, which makes the getter fall back to the remote
    /// configuration's headgear.
    /// </summary>
    public static string? headgear { get => I?.headgear; set { if (I is { } i) i.headgear = value; } }
    public static string GetLivery(string vehicleIdentifier) => I?.GetLivery(vehicleIdentifier) ?? "";
    public static void SetLivery(string vehicleIdentifier, string? livery) => I?.SetLivery(vehicleIdentifier, livery);
    /// <summary>
    /// This is the manager's own list, not a copy, and null until something is set or added. Save
    /// does not write it.
    /// </summary>
    public static List<string>? outfits { get => I?.outfits; set { if (I is { } i) i.outfits = value; } }
    public static List<string>? headgears { get => I?.headgears; set { if (I is { } i) i.headgears = value; } }
    public static Dictionary<string, List<string>>? liveries { get => I?.liveries; set { if (I is { } i) i.liveries = value; } }
    public static void AddOutfit(string style) => I?.AddOutfit(style);
    public static void AddHeadgear(string style) => I?.AddHeadgear(style);
    public static void AddLivery(string vehicleIdentifier, string livery) => I?.AddLivery(vehicleIdentifier, livery);
    public static List<string>? GetLiveries(string vehicleIdentifier) => I?.GetLiveries(vehicleIdentifier);

    // ------------------------------------------------------------------ rides

    public static string? StartNewGame() => I?.StartNewGame();
    /// <summary>
    /// Copies the equipped levels for the ride, so later upgrade changes wait for the next start,
    /// and clears any duel.
    /// </summary>
    public static string? StartGame() => I?.StartGame();
    public static string? StartDuel(IDuel? d) => I?.StartDuel(d);
    public static void RestartGame() => I?.RestartGame();
    /// <summary>
    /// The score goes to the level selected at the time of the call, so do not change the selection
    /// first. The level check follows the merge so that a new star can unlock the next level before
    /// the save.
    /// </summary>
    public static PlayerState.Score.Improvement SaveRide(IRide ride, PlayerState.Score score, Action<bool>? callback) =>
        I?.SaveRide(ride, score, callback) ?? PlayerState.Score.Improvement.None;
    public static bool Save() => I?.Save() ?? false;
    /// <summary>
    /// The argument becomes the new device id. Coins, gems, vehicles and scores are dropped, and
    /// the checks run before the save so the file already holds the free vehicle.
    /// </summary>
    public static void ResetProgress(Guid device) => I?.ResetProgress(device);

    // ------------------------------------------------------------------ the state-changed event

    public static void StateChanged() => I?.StateChanged();

    /// <summary>
    /// Subscribers hear once per frame, at its end, that the state changed; a new subscriber hears once at
    /// once. Ignored while the game is not running; removal never creates a manager.
    /// </summary>
    public static event StateChangedHandler OnStateChanged
    {
        add
        {
            if (!Application.isPlaying || value is null) return;
            // The handler runs inside this call, so the subscriber must be fully set up first; an
            // exception here reaches the subscriber, while those at the end of a frame are caught
            // and logged.
            I?.AddStateChangedHandler(value);
        }
        remove
        {
            if (!Application.isPlaying || value is null || !HasInstance) return;
            I?.RemoveStateChangedHandler(value);
        }
    }

    // ------------------------------------------------------------------ sign-in, links, performance

    public static void Authenticate(bool silent) => I?.Authenticate(silent);
    public static void RemoteAuthenticate(string? authCode) => I?.RemoteAuthenticate(authCode);
    /// <summary>
    /// Dropped, not queued, when the player is not signed in to an active platform.
    /// </summary>
    public static void ReportProgress(double progress, string? playGames) => I?.ReportProgress(progress, playGames);
    public static void GenerateIdentityVerificationSignature(string name) => I?.GenerateIdentityVerificationSignature(name);
    public static string? HandleUrl(string? url) => I?.HandleUrl(url);
    /// <summary>
    /// Reading hands the code over once and clears it; HasHighlightedFriend looks without clearing.
    /// </summary>
    public static string? HighlightedFriend() => I?.HighlightedFriend();
    public static bool HasHighlightedFriend => I?.HasHighlightedFriend ?? false;

    public static bool SaveBattery
    {
        get => PreferencesHelper.GetBool(PreferenceKeys.SaveBatteryEnabled);
        // Stores the choice and applies the frame rate, sync and shadows at once.
        set { if (I is { } i) i.SaveBattery = value; }
    }

    public static void ApplyPerformanceSettings() => I?.ApplyPerformanceSettings();
}
