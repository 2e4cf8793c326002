/*
 * Converts the player's progress to and from the server's form and reports changes, purchases and
 * resets. GetState builds the full object for the start and reset requests; ReadState goes the
 * other way, checking a whole object before it returns the change that applies it. ReadResponse
 * queues that change with the reply's others, while RestoreState runs it at once. Reports differ
 * in how they treat the reply: ReplyRoutine applies its sections, VerdictRoutine looks only for
 * "success", and ResetRoutine only for a new device UUID.
 */
using System.Collections;
using Switchback.Engine;

namespace Switchback;

// The player's state as the server sees it: full and partial state objects, restoring the server's state,
// and the state-change, purchase and reset reports.
public partial class ServerManager
{
    /// <summary>
    /// Limits how many levels ReadState takes per vehicle. A level's position in the array is the
    /// upgrade index handed to the setters.
    /// </summary>
    const int UpgradeSlots = 4;

    /// <summary>Balances, unlocked vehicles with their bought upgrade levels, and every best score.</summary>
    public static Dictionary<string, object?> GetState()
    {
        // Built anew on each call from GameManager's current values. The four keys of the result
        // are the same ones ReadState requires.
        var vehicles = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var v in GameManager.unlockedVehicles) vehicles[v] = GameManager.GetAvailableUpgrades(v);
        var scores = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (level, score) in GameManager.bestScores) scores[level] = score.ToDictionary();
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["gems"] = GameManager.gems,
            ["coins"] = GameManager.coins,
            ["vehicles"] = vehicles,
            ["scores"] = scores,
        };
    }

    /// <summary>The balances, and the one vehicle when it is unlocked.</summary>
    public static Dictionary<string, object?> GetPartialState(string? vehicle)
    {
        var state = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["gems"] = GameManager.gems,
            ["coins"] = GameManager.coins,
        };
        // For a null or locked vehicle the "vehicles" key is left out, not sent empty.
        if (vehicle is not null && GameManager.unlockedVehicles.Contains(vehicle))
            state["vehicles"] = new Dictionary<string, object?> { [vehicle] = GameManager.GetAvailableUpgrades(vehicle) };
        return state;
    }

    /// <summary>Replaces the local balances, best scores, unlocked vehicles and upgrade levels with the server's, then saves.</summary>
    public static void RestoreState(Dictionary<string, object?> state) => ReadState(state)();

    /// <summary>Reads a "state" object whole (its four keys are required) and returns the change that applies it.</summary>
    static Action ReadState(Dictionary<string, object?> state)
    {
        // All reading is done before the closure is returned, so a bad entry throws while the
        // local state is still untouched. ParseResponse catches the ReplyFormatException;
        // RestoreState passes it on to its caller.
        int gems = state.RequireInt("gems");
        int coins = state.RequireInt("coins");
        var scoresObject = state.RequireObject("scores");
        var vehiclesObject = state.RequireObject("vehicles");

        var scores = new Dictionary<string, PlayerState.Score>(StringComparer.Ordinal);
        foreach (var (level, value) in scoresObject)
        {
            var o = value as Dictionary<string, object?> ?? throw new ReplyFormatException($"the score of \"{level}\" is not an object");
            var score = new PlayerState.Score(o);
            score.UpdateRank(o);
            scores[level] = score;
        }

        var vehicles = new List<(string id, int[] levels)>();
        foreach (var (vehicle, value) in vehiclesObject)
        {
            var list = value as List<object?> ?? throw new ReplyFormatException($"the upgrades of \"{vehicle}\" are not an array");
            // Only the four upgrade slots exist; further entries mean nothing.
            var levels = list.Take(UpgradeSlots)
                .Select(l => Math.Clamp(DictionaryExtension.ToInt32(l), 1, GameManagerImpl.MaxUpgradeLevel)).ToArray();
            // A short list stays short: [0, 1] is kept as [1, 1], and slots 2 and 3 are then not
            // set at all.
            vehicles.Add((vehicle, levels));
        }

        return () =>
        {
            GameManager.gems = gems;
            GameManager.coins = coins;
            GameManager.bestScores = scores;
            // Starts empty, so a vehicle unlocked locally but missing from the server's state is
            // no longer unlocked afterwards.
            var unlocked = new List<string>();
            foreach (var (vehicle, levels) in vehicles)
            {
                if (!unlocked.Contains(vehicle)) unlocked.Add(vehicle);
                for (int i = 0; i < levels.Length; i++)
                {
                    // Both setters get the server's value, so a different local upgrade level is
                    // overwritten.
                    GameManager.SetAvailableUpgradeLevel(vehicle, i, levels[i]);
                    GameManager.SetUpgradeLevel(vehicle, i, levels[i], false);
                }
            }
            // The list is put in place before CheckVehicles, and Save comes last so that it stores
            // the finished state.
            GameManager.unlockedVehicles = unlocked;
            GameManager.CheckVehicles();
            GameManager.Save();
        };
    }

    // ------------------------------------------------------------------ state-change reports

    /// <summary>Tells the server the balances changed by these amounts; nothing is sent when both are 0.</summary>
    public static void UpdateState(string context, int gems, int coins)
    {
        // Both must be 0 to skip the report; gems 0 with coins -50 is sent with both keys.
        if (gems == 0 && coins == 0) return;
        DoUpdateState(context, new Dictionary<string, object?> { ["gems"] = gems, ["coins"] = coins });
    }

    public static void DoUpdateState(string context, Dictionary<string, object?> data)
    {
        var i = instance;
        if (i is null || data is null) return;
        // Works on a copy, so the caller's dictionary does not gain the extra keys. "context" and
        // the keys from SetDeviceInfo replace entries of the same name.
        var body = new Dictionary<string, object?>(data, StringComparer.Ordinal) { ["context"] = context };
        SetDeviceInfo(body);
        // No callback is passed, so nobody learns the outcome, but ReplyRoutine still applies
        // whatever sections the reply carries.
        i.StartCoroutine(i.ReplyRoutine(i.Request("POST", "/state", body), null));
    }

    // ------------------------------------------------------------------ purchase reports

    public static void BuyLevel(Level level, Price price) => instance?.DoBuyLevel(level, price);

    void IServerClient.BuyLevel(Level level, Price price) => DoBuyLevel(level, price);

    void DoBuyLevel(Level level, Price price)
    {
        // Checked before anything is built, as the body reads members of both.
        if (level is null || price is null) return;
        var body = new Dictionary<string, object?>
        {
            ["type"] = "level",
            ["level"] = level.identifier,
            ["price"] = new Dictionary<string, object?> { ["gems"] = price.Gems, ["coins"] = price.Coins },
        };
        // Unlike the other purchases, this one gives no verdict: its reply goes through
        // ReplyRoutine, and the sections in it carry the result. StateChanged follows in either
        // case.
        StartCoroutine(ReplyRoutine(Request("POST", "/buy", body), _ => GameManager.StateChanged()));
    }

    /// <summary>
    /// Without a client nothing is sent and the callback is not called, so a caller cannot count on
    /// an answer.
    /// </summary>
    public static void BuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback) =>
        instance?.DoBuyVehicle(vehicle, gems, coins, callback);

    void IServerClient.BuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback) => DoBuyVehicle(vehicle, gems, coins, callback);

    void DoBuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback)
    {
        // The purchases share the "/buy" path, and "type" tells them apart. Local balances are not
        // touched here; the caller acts on the verdict.
        var body = new Dictionary<string, object?> { ["type"] = "vehicle", ["vehicle"] = vehicle, ["gems"] = gems, ["coins"] = coins };
        StartCoroutine(VerdictRoutine(Request("POST", "/buy", body), callback));
    }

    public static void BuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback) =>
        instance?.DoBuyUpgrade(vehicle, upgrade, level, gems, coins, callback);

    void IServerClient.BuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback) =>
        DoBuyUpgrade(vehicle, upgrade, level, gems, coins, callback);

    void DoBuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback)
    {
        var body = new Dictionary<string, object?>
        {
            ["type"] = "upgrade", ["vehicle"] = vehicle, ["upgrade"] = upgrade, ["level"] = level, ["gems"] = gems, ["coins"] = coins,
        };
        StartCoroutine(VerdictRoutine(Request("POST", "/buy", body), callback));
    }

    /// <summary>Only a waiting purchase reads the reply, and only its "success".</summary>
    IEnumerator VerdictRoutine(WebRequest request, Action<bool>? callback)
    {
        yield return Send(request);
        // Without a callback the reply is not even parsed, so a missing one logs no warning.
        if (callback is not null)
        {
            var reply = ReplyOf(request);
            bool success = false;
            // The result is true only for a readable reply whose "success" is true. No reply, a
            // missing key or a format error caught by Apply all end as false, so the callback gets
            // one clear answer.
            if (reply is not null && !Apply(request, () => success = reply.GetBoolean("success", false))) success = false;
            request.Dispose();
            callback(success);
        }
        else request.Dispose();
    }

    // ------------------------------------------------------------------ reset

    /// <summary>Asks for a fresh start; the callback gets the new device UUID, or the empty UUID when it failed.</summary>
    public static void ResetProgress(Action<Guid> callback) => instance?.DoResetProgress(callback);

    void DoResetProgress(Action<Guid> callback)
    {
        // Sends the progress as it stands at the call. Nothing local is cleared here; that is left
        // to whoever receives the callback.
        var body = new Dictionary<string, object?> { ["state"] = GetState() };
        StartCoroutine(ResetRoutine(Request("POST", "/reset", body), callback));
    }

    IEnumerator ResetRoutine(WebRequest request, Action<Guid> callback)
    {
        yield return Send(request);
        var reply = ReplyOf(request);
        // The request can go before the reply is used, because ReplyOf has already returned it as
        // a dictionary.
        request.Dispose();
        var device = Guid.Empty;
        // A missing reply, a missing "device", a value that is not text and text that is not a
        // UUID all leave the empty UUID. The reply does not pass through ParseResponse, so other
        // sections in it have no effect.
        if (reply is not null && reply.TryGetValue("device", out var value) && value is string text && Guid.TryParse(text, out var g)) device = g;
        callback?.Invoke(device);
    }
}
