/*
 * Records calls as text lines in the order they arrive, so a test can compare exact arguments.
 * Configuration and clock are plain values the test changes at will.
 */
namespace Switchback.Tests.Core;

/// <summary>A server client that records what the game manager reports and answers as told.</summary>
public sealed class FakeServer : IServerClient
{
    public RemoteConfiguration RemoteConfiguration { get; set; } = new();
    public long ServerTime { get; set; } = 1_700_000_000;

    /// <summary>The verdict on purchases that wait for the server; null keeps them pending.</summary>
    public bool? vehicleVerdict = true;
    /// <summary>
    /// Callbacks held back while the verdict is null. A test invokes them itself to play a late
    /// answer.
    /// </summary>
    public readonly List<Action<bool>> pendingVehicles = new();
    public readonly List<string> calls = new();
    public Dictionary<string, object>? lastAuth;

    public void BuyLevel(Level level, Price price) => calls.Add($"BuyLevel {level.identifier} {price.Gems} {price.Coins}");

    public void BuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback)
    {
        calls.Add($"BuyVehicle {vehicle} {gems} {coins}");
        if (callback is null) return;
        if (vehicleVerdict is bool v) callback(v);
        else pendingVehicles.Add(callback);
    }

    /// <summary>
    /// Only records the call; the callback is never invoked, so nothing may wait for it.
    /// </summary>
    public void BuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback) =>
        calls.Add($"BuyUpgrade {vehicle} {upgrade} {level} {gems} {coins}");

    public void SendRide(IRide ride, PlayerState.Score score, Action<bool>? callback)
    {
        calls.Add($"SendRide {ride.coins} {score.Distance}");
        callback?.Invoke(true);
    }

    public void Auth(Dictionary<string, object> auth)
    {
        lastAuth = auth;
        calls.Add("Auth");
    }

    public void DownloadFile(string url, Action<string?> callback)
    {
        calls.Add($"DownloadFile {url}");
        // Answers at once with null, so the caller's path without a file is the one that runs.
        callback(null);
    }
}
