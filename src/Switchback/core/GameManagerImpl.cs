using System.Collections;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The single owner of the player state and the only place where the rules of the economy and progress
/// are applied: money, timed rewards, level unlocking and purchase, vehicles, upgrades, styles, the merge
/// of rides into best scores, and saving. It lives on an object kept across scene loads.
/// </summary>
public class GameManagerImpl : Behaviour
{
    public const string PlayerDataName = "player_data";
    public const string DataName = "data";
    public const int MaxUpgradeLevel = PlayerState.MaxUpgradeLevel;
    const int UpgradeCount = 4;

    public GameSettings settings = new();
    public Level? level;
    public IVehicleController? vehicle;
    public int[] upgradeLevels = { 1, 1, 1, 1 };
    public IDuel? duel;
    public PlayerState playerData = new();
    public bool ready;
    public bool playing;
    public bool replaying;
    public bool newProfile;
    public GameManager.MenuTarget menuTarget;
    public string? highlightedFriend;
    public Dictionary<string, Price> levelsPrices = new();
    public Level? nextLevel;
    Level? _lastUnlockedLevel;
    public bool DoubleCoins;
    public List<string>? outfits;
    public List<string>? headgears;
    public Dictionary<string, List<string>>? liveries;
    public bool stateChanged;
    [NonSerialized] public List<GameManager.StateChangedHandler> onStateChanged = new();

    /// <summary>Collaborators that arrive with their own subsystems; until then their null forms.</summary>
    [NonSerialized] public IServerClient server = new NullServerClient();
    [NonSerialized] public IGameServicesPlatform gameServices = new NullGameServicesPlatform();
    [NonSerialized] public IDeviceInfo device = new DesktopDeviceInfo();

    /// <summary>The frame rate and quality the performance settings chose (shadows: 0 off, 1 hard only).</summary>
    public int shadowQuality = 1;
    public int vSyncCount = 1;

    [NonSerialized] readonly WaitForEndOfFrame endOfFrame = new();

    public RemoteConfiguration remoteConfiguration => server.RemoteConfiguration ?? new RemoteConfiguration();

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        var loadedSettings = Resources.Load<GameSettings>(GameSettings.file);
        if (loadedSettings is null) Debug.LogError($"{GameSettings.file} is missing: the game has no levels or free vehicle.");
        settings = loadedSettings ?? new GameSettings();
        Load();
        ApplyPerformanceSettings();
    }

    protected override void OnEnable() => StartCoroutine(DispatchStateChanged());

    protected override void Start()
    {
        if (gameServices.isAvailable) gameServices.Activate(requestServerAuthCode: true, forceRefresh: false);
        Authenticate(silent: !newProfile);
    }

    IEnumerator DispatchStateChanged()
    {
        while (true)
        {
            yield return endOfFrame;
            DispatchNow();
        }
    }

    /// <summary>The end-of-frame step: announces the frame's changes once to every subscriber.</summary>
    internal void DispatchNow()
    {
        if (!stateChanged) return;
        if (CoinDoublerValidTime > 0) DoubleCoins = true;
        stateChanged = false;
        foreach (var handler in onStateChanged.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Debug.LogError($"State-changed subscriber failed: {e}"); }
        }
    }

    public void StateChanged() => stateChanged = true;

    public void AddStateChangedHandler(GameManager.StateChangedHandler handler)
    {
        if (handler is null) return;
        onStateChanged.Add(handler);
        handler();
    }

    public void RemoveStateChangedHandler(GameManager.StateChangedHandler handler) => onStateChanged.Remove(handler);

    // ------------------------------------------------------------------ loading and saving

    /// <summary>The state file, else a converted legacy save, else a new profile; then the checks.</summary>
    public void Load()
    {
        newProfile = false;
        string path = Utility.DataFilePath(PlayerDataName);
        var state = PlayerState.Read(path);
        if (state is null && File.Exists(path)) KeepUnreadableFile(path);
        if (state is null)
        {
            var legacy = PlayerData.Read(Utility.DataFilePath(DataName));
            if (legacy is not null)
            {
                state = new PlayerState(legacy);
                playerData = state;
                Debug.Log("Converted the player data of an earlier version.");
                Save();
            }
        }
        if (state is null)
        {
            state = new PlayerState { guid = Guid.NewGuid(), install = DateTime.UtcNow.GetUnixTimestamp() };
            playerData = state;
            Save();
            newProfile = true;
        }
        else if (state.guid != Guid.Empty && state.deviceUuid != Guid.Empty)
        {
            PlayerPrefs.SetString(PreferenceKeys.RecoveryProfile, state.guid.ToString("D"));
            PlayerPrefs.SetString(PreferenceKeys.RecoveryDevice, state.deviceUuid.ToString("D"));
            PlayerPrefs.Save();
        }
        playerData = state;
        if (state.deviceUuid == Guid.Empty)
        {
            state.deviceUuid = Guid.NewGuid();
            Save();
        }
        CheckVehicles();
        CheckLevels();
    }

    /// <summary>
    /// An unreadable state file is about to be replaced; it is kept beside it under another name so that
    /// a damaged profile can still be looked at rather than being overwritten.
    /// </summary>
    static void KeepUnreadableFile(string path)
    {
        string aside = path + UnreadableSuffix;
        if (Utility.IO(() => File.Move(path, aside, overwrite: true)))
            Debug.LogWarning($"The player state file could not be read; it was kept as {aside}.");
    }

    public const string UnreadableSuffix = ".unreadable";

    /// <summary>Writes the player state file now; false (logged) when it could not be written.</summary>
    public bool Save() => playerData.Write(Utility.DataFilePath(PlayerDataName));

    /// <summary>A new default state that keeps only the profile, nickname and player id.</summary>
    public void ResetProgress(Guid device)
    {
        var old = playerData;
        playerData = new PlayerState { guid = old.guid, nick = old.nick, playerId = old.playerId, deviceUuid = device };
        CheckVehicles();
        CheckLevels();
        Save();
    }

    // ------------------------------------------------------------------ accessors

    public Guid recoveryProfileUuid => PreferencesHelper.GetGuid(PreferenceKeys.RecoveryProfile);
    public Guid recoveryDeviceUuid => PreferencesHelper.GetGuid(PreferenceKeys.RecoveryDevice);

    public List<string> unlockedVehicles
    {
        get => new(playerData.unlockedVehicles);
        set => playerData.unlockedVehicles = value is null ? new List<string>() : new List<string>(value);
    }

    public int UnlockVehicleCount => playerData.unlockedVehicles.Count;

    public Dictionary<string, PlayerState.Score> bestScores
    {
        get => new(playerData.bestScores);
        set
        {
            playerData.bestScores = value is null ? new() : new Dictionary<string, PlayerState.Score>(value);
            CheckLevels();
        }
    }

    /// <summary>The level's stored score, or null; a null key means the selected level.</summary>
    public PlayerState.Score? GetBestScore(string? key)
    {
        key ??= level?.identifier;
        return key is not null && playerData.bestScores.TryGetValue(key, out var s) ? s : null;
    }

    // ------------------------------------------------------------------ money

    public void AddCoins(int coins, bool save)
    {
        playerData.coins += coins;
        StateChanged();
        if (save) Save();
    }

    public void AddGems(int gems, bool save)
    {
        playerData.gems += gems;
        StateChanged();
        if (save) Save();
    }

    public bool SpendGems(int gems, bool save)
    {
        if (playerData.gems < gems) return false;
        playerData.gems -= gems;
        StateChanged();
        if (save) Save();
        return true;
    }

    /// <summary>
    /// Pays a coin price. With <paramref name="convert"/> a shortfall is paid in whole gems, so the price's
    /// coin part drops by their worth (and can turn negative, giving back the unused part of the last gem).
    /// <paramref name="spent"/> hears the gems and coin part actually paid.
    /// </summary>
    public bool SpendCoins(int coins, bool convert, bool save, Action<int, int>? spent)
    {
        int shortfall = coins - playerData.coins;
        int gems = 0;
        int coinPart = coins;
        if (shortfall > 0)
        {
            if (!convert) return false;
            var config = remoteConfiguration;
            gems = config.ConvertToGems(shortfall);
            coinPart -= config.ConvertToCoins(gems);
        }
        if (playerData.coins < coinPart || playerData.gems < gems) return false;
        playerData.coins -= coinPart;
        playerData.gems -= gems;
        StateChanged();
        if (save) Save();
        spent?.Invoke(gems, coinPart);
        return true;
    }

    /// <summary>Exchanges gems for coins at the remote rate.</summary>
    public bool ConvertGems(int gems)
    {
        // A negative amount would turn coins into gems.
        if (gems < 0 || playerData.gems < gems) return false;
        playerData.gems -= gems;
        playerData.coins += remoteConfiguration.ConvertToCoins(gems);
        StateChanged();
        Save();
        return true;
    }

    /// <summary>Grants the items of a collected daily reward in order.</summary>
    public void AddItems(IEnumerable<IRewardItem>? items)
    {
        if (items is not null)
            foreach (var item in items)
            {
                if (item is null) continue;
                switch (item.type)
                {
                    case "coins": AddCoins(item.amount, true); break;
                    case "gems": AddGems(item.amount, true); break;
                    case "outfit": outfit = item.identifier; break;
                    case "headgear": headgear = item.identifier; break;
                }
            }
        Save();
    }

    // ------------------------------------------------------------------ timed rewards

    public long CoinDoublerValidTime => Math.Max(0, playerData.coinDoublerValidTimestamp - DateTime.UtcNow.GetUnixTimestamp());

    public void SetCoinDoublerValidTimestamp(long value) => playerData.coinDoublerValidTimestamp = value;

    /// <summary>Seconds until a timed reward can be taken: -1 when the last one is unknown, 0 when it can be taken now.</summary>
    public static long GiftWaitTime(long lastGiftTimestamp, long giftInterval, long serverTime)
    {
        if (lastGiftTimestamp == -1) return -1;
        return Math.Max(0, lastGiftTimestamp + giftInterval - serverTime);
    }

    public long freeGiftWaitTime => GiftWaitTime(playerData.lastFreeGiftTimestamp, remoteConfiguration.freeGiftInterval, server.ServerTime);
    public long adGemsWaitTime => GiftWaitTime(playerData.lastAdGemsTimestamp, remoteConfiguration.adGemsInterval, server.ServerTime);

    public void ConsumeFreeGift(int gems)
    {
        playerData.lastFreeGiftTimestamp = server.ServerTime;
        AddGems(gems, true);
    }

    public void ConsumeAdGems(int gems)
    {
        playerData.lastAdGemsTimestamp = server.ServerTime;
        AddGems(gems, true);
    }

    // ------------------------------------------------------------------ levels

    public void SelectLevel(Level? selected)
    {
        level = selected;
        if (selected?.world is not null) PlayerPrefs.SetString(PreferenceKeys.LastWorld, selected.world.identifier);
        var best = selected is null ? null : GetBestScore(selected.identifier);
        replaying = best is not null && best.Completed;
    }

    /// <summary>
    /// Recomputes unlocking, the next level and the frontier. A level is playable when it has a best-score
    /// entry; progress unlocks the first level after the unbroken run of levels with a star, and three
    /// worlds open once the first level of another world has been reached. Does not save.
    /// </summary>
    public void CheckLevels()
    {
        nextLevel = null;
        _lastUnlockedLevel = null;
        var scores = playerData.bestScores;
        string? selected = level?.identifier;
        bool wildWest = scores.ContainsKey("wildwest01");
        bool dirtyOil = scores.ContainsKey("dirtyoil01");
        bool runnersWest = scores.ContainsKey("runnerswest01");
        bool passedSelected = false;

        foreach (var l in settings.levels)
        {
            if (l is null) continue;
            scores.TryGetValue(l.identifier, out var best);

            if (selected is not null && nextLevel is null)
            {
                if (!passedSelected || (best is not null && best.AnyStar))
                {
                    if (l.identifier == selected) passedSelected = true;
                }
                else nextLevel = l;
            }

            if (best is not null && best.Completed) best.Star1 = true;

            bool extraUnlock = (l.identifier.StartsWith("dockseasy", StringComparison.Ordinal) && wildWest)
                               || (l.identifier.StartsWith("constructioneasy", StringComparison.Ordinal) && dirtyOil)
                               || (l.identifier.StartsWith("summergameshard", StringComparison.Ordinal) && runnersWest);
            if (extraUnlock)
            {
                if (best is null) scores[l.identifier] = new PlayerState.Score();
                continue;
            }

            if (_lastUnlockedLevel is null)
            {
                if (best is null)
                {
                    scores[l.identifier] = new PlayerState.Score();
                    _lastUnlockedLevel = l;
                }
                else if (!best.AnyStar) _lastUnlockedLevel = l;
            }
            else if (best is not null) break;
        }
    }

    /// <summary>The progression frontier; the level check runs first when none is known.</summary>
    public Level? lastUnlockedLevel
    {
        get
        {
            if (_lastUnlockedLevel is null) CheckLevels();
            return _lastUnlockedLevel;
        }
    }

    public Level? LastLevel => settings.levels.Length > 0 ? settings.levels[^1] : null;

    public bool FirstLevelCompleted =>
        settings.levels.Length > 0 && GetBestScore(settings.levels[0].identifier) is { Completed: true };

    public int CompletedLevelCount => playerData.bestScores.Values.Count(s => s.Completed);

    public bool AnyStar => playerData.bestScores.Values.Any(s => s.AnyStar);

    public void SetLevelPrices(IDictionary<string, Price>? prices) =>
        levelsPrices = prices is null ? new() : new Dictionary<string, Price>(prices);

    public Price? GetLevelPrice(Level? l) =>
        l is not null && levelsPrices.TryGetValue(l.identifier, out var p) ? p : null;

    /// <summary>Buys a locked level at its server price: gems when it has a gem price, otherwise coins.</summary>
    public bool BuyLevel(Level? l)
    {
        var price = GetLevelPrice(l);
        if (l is null || price is null) return false;
        // An unlocked level has its entry already; replacing it would throw the player's result away.
        if (playerData.bestScores.ContainsKey(l.identifier))
        {
            Debug.LogWarning($"{l.identifier} is unlocked already; nothing bought.");
            return false;
        }
        if (price.Gems > 0)
        {
            if (playerData.gems < price.Gems) return false;
            playerData.gems -= price.Gems;
        }
        else
        {
            if (playerData.coins < price.Coins) return false;
            playerData.coins -= price.Coins;
        }
        playerData.bestScores[l.identifier] = new PlayerState.Score();
        levelsPrices.Clear();
        server.BuyLevel(l, price);
        StateChanged();
        Save();
        return true;
    }

    // ------------------------------------------------------------------ vehicles

    /// <summary>Every profile owns the free vehicle.</summary>
    public void CheckVehicles()
    {
        var free = settings.freeVehicle?.identifier;
        if (!string.IsNullOrEmpty(free) && !playerData.unlockedVehicles.Contains(free)) playerData.unlockedVehicles.Add(free);
    }

    public bool IsVehicleUnlocked(string identifier) =>
        device.isAndroidTV || (identifier is not null && playerData.unlockedVehicles.Contains(identifier));

    public void AddVehicle(IVehicleController? v, bool save)
    {
        if (v is null || string.IsNullOrEmpty(v.identifier)) return;
        // A vehicle listed twice would make the saved file unreadable.
        if (!playerData.unlockedVehicles.Contains(v.identifier)) playerData.unlockedVehicles.Add(v.identifier);
        if (save) Save();
    }

    public void SelectCar(IVehicleController? v)
    {
        vehicle = v;
        if (v is not null) PlayerPrefs.SetString(PreferenceKeys.LastVehicle, v.identifier);
    }

    /// <summary>
    /// Buys a vehicle: a coin price is paid at once (with conversion when allowed); a gem price waits for the
    /// server's verdict, announced by <paramref name="before"/> and answered through <paramref name="after"/>.
    /// </summary>
    public bool UnlockVehicle(IVehicleController? v, bool convert, Action? before, Action<bool>? after)
    {
        if (v is null) return false;
        if (IsVehicleUnlocked(v.identifier))
        {
            after?.Invoke(true);
            return true;
        }
        if (v.priceGems <= 0)
        {
            return SpendCoins(v.price, convert, false, (gems, coins) =>
            {
                server.BuyVehicle(v.identifier, gems, coins, null);
                AddVehicle(v, true);
                StateChanged();
                after?.Invoke(true);
            });
        }
        if (playerData.gems < v.priceGems) return false;
        before?.Invoke();
        int price = v.priceGems;
        server.BuyVehicle(v.identifier, price, 0, success =>
        {
            if (success)
            {
                playerData.gems -= price;
                AddVehicle(v, true);
                StateChanged();
            }
            after?.Invoke(success);
        });
        return true;
    }

    /// <summary>Buys a vehicle before its release for its early-access gem price, once the server agrees.</summary>
    public bool UnlockEarlyAccessVehicle(IVehicleController? v, Action<bool>? callback)
    {
        if (v is null || playerData.gems < v.earlyAccessPrice) return false;
        int price = v.earlyAccessPrice;
        server.BuyVehicle(v.identifier, price, 0, success =>
        {
            if (success)
            {
                playerData.gems -= price;
                AddVehicle(v, true);
                StateChanged();
            }
            callback?.Invoke(success);
        });
        return true;
    }

    // ------------------------------------------------------------------ upgrades

    static int Entry(Dictionary<string, int[]> map, IVehicleController? v, int upgrade) => Entry(map, v?.identifier, upgrade);

    static int Entry(Dictionary<string, int[]> map, string? identifier, int upgrade)
    {
        if (identifier is null || upgrade < 0 || upgrade >= UpgradeCount) return 1;
        if (!map.TryGetValue(identifier, out var levels) || levels is null) return 1;
        return upgrade < levels.Length ? Math.Min(levels[upgrade], MaxUpgradeLevel) : 1;
    }

    static void SetEntry(Dictionary<string, int[]> map, IVehicleController? v, int upgrade, int value) => SetEntry(map, v?.identifier, upgrade, value);

    static void SetEntry(Dictionary<string, int[]> map, string? identifier, int upgrade, int value)
    {
        if (identifier is null || upgrade < 0 || upgrade >= UpgradeCount) return;
        if (!map.TryGetValue(identifier, out var levels) || levels is null) levels = new[] { 1, 1, 1, 1 };
        if (levels.Length < UpgradeCount)
        {
            var grown = new[] { 1, 1, 1, 1 };
            Array.Copy(levels, grown, levels.Length);
            levels = grown;
        }
        levels[upgrade] = value;
        map[identifier] = levels;
    }

    /// <summary>By identifier, for the server's state, which names vehicles the catalog may not load.</summary>
    public int[] GetAvailableUpgrades(string identifier) =>
        Enumerable.Range(0, UpgradeCount).Select(i => Entry(playerData.availableUpgradeLevels, identifier, i)).ToArray();

    public void SetAvailableUpgradeLevel(string identifier, int upgrade, int value) =>
        SetEntry(playerData.availableUpgradeLevels, identifier, upgrade, value);

    public void SetUpgradeLevel(string identifier, int upgrade, int value, bool save)
    {
        SetEntry(playerData.equippedUpgradeLevels, identifier, upgrade, value);
        if (save) Save();
    }

    public int GetAvailableUpgradeLevel(IVehicleController? v, int upgrade) => Entry(playerData.availableUpgradeLevels, v, upgrade);
    public int GetEquippedUpgradeLevel(IVehicleController? v, int upgrade) => Entry(playerData.equippedUpgradeLevels, v, upgrade);

    public int[] GetAvailableUpgrades(IVehicleController? v) =>
        Enumerable.Range(0, UpgradeCount).Select(i => GetAvailableUpgradeLevel(v, i)).ToArray();

    /// <summary>The price of raising an upgrade to the level; the same for all four upgrades.</summary>
    public int GetUpgradePrice(IVehicleController? v, int upgrade, int targetLevel) => settings.GetUpgradePrice(v, targetLevel);

    /// <summary>Whether the next level of the upgrade exists and the coins, with every gem converted, cover it.</summary>
    public bool CanUpgrade(IVehicleController? v, int upgrade)
    {
        int available = GetAvailableUpgradeLevel(v, upgrade);
        if (available >= MaxUpgradeLevel) return false;
        long worth = playerData.coins + (long)playerData.gems * remoteConfiguration.coinsPerGem;
        return worth >= GetUpgradePrice(v, upgrade, available + 1);
    }

    public bool CanUpgradeAny(IVehicleController? v) => Enumerable.Range(0, UpgradeCount).Any(i => CanUpgrade(v, i));

    /// <summary>A bought level is not in use, so it can be put back on for free.</summary>
    public bool IsUpgradeUnlocked(IVehicleController? v, int upgrade) =>
        GetEquippedUpgradeLevel(v, upgrade) < GetAvailableUpgradeLevel(v, upgrade);

    /// <summary>Raises the equipped level by one: free up to the bought level, otherwise bought.</summary>
    public bool UpgradeUpgrade(IVehicleController? v, int upgrade, bool convert)
    {
        if (v is null || upgrade < 0 || upgrade >= UpgradeCount) return false;
        int equipped = GetEquippedUpgradeLevel(v, upgrade);
        int available = GetAvailableUpgradeLevel(v, upgrade);
        int next = equipped + 1;
        if (equipped < available)
        {
            SetUpgradeLevel(v, upgrade, next, false);
            return true;
        }
        if (equipped > MaxUpgradeLevel - 1) return false;
        int price = GetUpgradePrice(v, upgrade, next);
        if (!SpendCoins(price, convert, false, (gems, coins) => server.BuyUpgrade(v.identifier, upgrade, next, gems, coins, null)))
            return false;
        SetAvailableUpgradeLevel(v, upgrade, next);
        SetUpgradeLevel(v, upgrade, next, false);
        Save();
        return true;
    }

    /// <summary>Puts the upgrade one level down (kept bought); not saved.</summary>
    public bool DowngradeUpgrade(IVehicleController? v, int upgrade)
    {
        int equipped = GetEquippedUpgradeLevel(v, upgrade);
        if (v is null || upgrade < 0 || upgrade >= UpgradeCount || equipped < 2) return false;
        SetUpgradeLevel(v, upgrade, equipped - 1, false);
        return true;
    }

    public void SetUpgradeLevel(IVehicleController? v, int upgrade, int value, bool save)
    {
        SetEntry(playerData.equippedUpgradeLevels, v, upgrade, value);
        if (save) Save();
    }

    public void SetAvailableUpgradeLevel(IVehicleController? v, int upgrade, int value) =>
        SetEntry(playerData.availableUpgradeLevels, v, upgrade, value);

    // ------------------------------------------------------------------ styles

    public string? outfit
    {
        get
        {
            var stored = PlayerPrefs.GetString(PreferenceKeys.Outfit, "");
            return string.IsNullOrEmpty(stored) ? remoteConfiguration.outfit : stored;
        }
        set => PlayerPrefs.SetString(PreferenceKeys.Outfit, value ?? "");
    }

    public string? headgear
    {
        get
        {
            var stored = PlayerPrefs.GetString(PreferenceKeys.Headgear, "");
            return string.IsNullOrEmpty(stored) ? remoteConfiguration.headgear : stored;
        }
        set => PlayerPrefs.SetString(PreferenceKeys.Headgear, value ?? "");
    }

    /// <summary>The vehicle's selected livery; empty means its own paint.</summary>
    public string GetLivery(string vehicleIdentifier) => PlayerPrefs.GetString(PreferenceKeys.VehicleLiveryPrefix + vehicleIdentifier, "");

    public void SetLivery(string vehicleIdentifier, string? livery) =>
        PlayerPrefs.SetString(PreferenceKeys.VehicleLiveryPrefix + vehicleIdentifier, livery ?? "");

    public void AddOutfit(string style) => (outfits ??= new List<string>()).Add(style);
    public void AddHeadgear(string style) => (headgears ??= new List<string>()).Add(style);

    public void AddLivery(string vehicleIdentifier, string livery)
    {
        liveries ??= new Dictionary<string, List<string>>();
        if (!liveries.TryGetValue(vehicleIdentifier, out var list)) liveries[vehicleIdentifier] = list = new List<string>();
        list.Add(livery);
    }

    public List<string>? GetLiveries(string vehicleIdentifier) =>
        liveries is not null && liveries.TryGetValue(vehicleIdentifier, out var list) ? list : null;

    // ------------------------------------------------------------------ rides

    public string? StartNewGame()
    {
        SelectCar(settings.freeVehicle);
        SelectLevel(settings.levels.Length > 0 ? settings.levels[0] : null);
        return StartGame();
    }

    /// <summary>Sets up an ordinary ride and returns the scene to load (the level's name).</summary>
    public string? StartGame()
    {
        for (int i = 0; i < UpgradeCount; i++) upgradeLevels[i] = GetEquippedUpgradeLevel(vehicle, i);
        playing = true;
        if (vehicle is not null) ReportProgress(100, vehicle.gameServicesUnlockAchievement);
        if (level?.world is not null) ReportProgress(100, level.world.gameServicesUnlockAchievement);
        DoubleCoins = CoinDoublerValidTime > 0;
        duel = null;
        if (level is null) Debug.LogError("StartGame: no level is selected.");
        return level?.name;
    }

    /// <summary>Sets up a duel's ride with its level, vehicle and upgrades; null when its level is unknown.</summary>
    public string? StartDuel(IDuel? d)
    {
        if (d is null) return null;
        var match = settings.levels.FirstOrDefault(l => l is not null && l.identifier == d.level);
        if (match is null)
        {
            Debug.LogWarning($"StartDuel: there is no level {d.level}.");
            return null;
        }
        duel = d;
        level = match;
        vehicle = VehicleDescriptor.Load(d.vehicle)?.controller;
        var upgrades = d.upgrades ?? Array.Empty<int>();
        upgradeLevels = Enumerable.Range(0, UpgradeCount).Select(i => i < upgrades.Length ? upgrades[i] : 1).ToArray();
        playing = true;
        return match.name;
    }

    public void RestartGame() => DoubleCoins = CoinDoublerValidTime > 0;

    /// <summary>
    /// Takes a finished ride: outside a duel its coins are added, its score merged into the level's best and
    /// the level check run, then the state is saved. Every ride is reported to the server.
    /// </summary>
    public PlayerState.Score.Improvement SaveRide(IRide ride, PlayerState.Score score, Action<bool>? callback)
    {
        var improvement = PlayerState.Score.Improvement.None;
        if (ride is null || score is null) return improvement;
        if (ride.duel == Guid.Empty)
        {
            AddCoins(ride.coins, false);
            var best = level is null ? null : GetBestScore(level.identifier);
            if (best is not null) improvement = best.UpdateBestScore(score);
            CheckLevels();
            Save();
        }
        server.SendRide(ride, score, callback);
        return improvement;
    }

    // ------------------------------------------------------------------ sign-in and achievements

    /// <summary>Signs in to the game services when they are the active platform; <see cref="ready"/> either way.</summary>
    public void Authenticate(bool silent)
    {
        if (!gameServices.isActive)
        {
            ready = true;
            return;
        }
        if (gameServices.isAuthenticated)
        {
            gameServices.RequestServerSideAccess(!silent, code =>
            {
                RemoteAuthenticate(code);
                ready = true;
            });
            return;
        }
        gameServices.Authenticate(silent, success =>
        {
            if (success) RemoteAuthenticate(gameServices.GetServerAuthCode());
            ready = true;
        });
    }

    public void RemoteAuthenticate(string? authCode)
    {
        if (string.IsNullOrEmpty(authCode)) return;
        server.Auth(new Dictionary<string, object> { ["provider"] = "google", ["authCode"] = authCode });
    }

    public void ReportProgress(double progress, string? playGames)
    {
        if (progress <= 0 || string.IsNullOrEmpty(playGames)) return;
        if (!gameServices.isActive || !gameServices.isAuthenticated) return;
        gameServices.ReportProgress(playGames, progress, null);
    }

    public void GenerateIdentityVerificationSignature(string name)
    {
        Debug.Log("Stub: GenerateIdentityVerificationSignature");
        ready = true;
    }

    // ------------------------------------------------------------------ deep links

    /// <summary>
    /// Takes a link that opened the game: a path /i/CODE highlights the friend with that invite code.
    /// Returns the link, or null for an empty text or one that is not an absolute URL.
    /// </summary>
    public string? HandleUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        // On this platform a bare "/path" parses as a file URI; a link must name its scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return null;
        // The path alone: a query such as ?utm=... is not part of the invite code.
        var pieces = uri.AbsolutePath.Split('/');
        if (pieces.Length == 3 && pieces[1] == "i" && pieces[2].Length > 0) highlightedFriend = Uri.UnescapeDataString(pieces[2]);
        return url;
    }

    public string? HighlightedFriend()
    {
        var code = highlightedFriend;
        highlightedFriend = null;
        return code;
    }

    public bool HasHighlightedFriend => !string.IsNullOrEmpty(highlightedFriend);

    // ------------------------------------------------------------------ performance

    public bool SaveBattery
    {
        get => PreferencesHelper.GetBool(PreferenceKeys.SaveBatteryEnabled);
        set
        {
            PreferencesHelper.SetBool(PreferenceKeys.SaveBatteryEnabled, value);
            PlayerPrefs.Save();
            ApplyPerformanceSettings();
        }
    }

    /// <summary>Battery saving: no shadows, no vertical sync, 30 frames per second; otherwise hard shadows, sync, 60.</summary>
    public void ApplyPerformanceSettings()
    {
        bool saving = SaveBattery;
        shadowQuality = saving ? 0 : 1;
        vSyncCount = saving ? 0 : 1;
        QualitySettings.shadows = saving ? ShadowQuality.Disable : ShadowQuality.HardOnly;
        QualitySettings.vSyncCount = vSyncCount;
        Application.targetFrameRate = saving ? 30 : 60;
    }
}
