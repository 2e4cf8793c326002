/*
 * Serves ghost tests as a server client: everything except downloads is forwarded to a FakeServer,
 * reachable as inner, so its settings and recorded calls keep working. DownloadFile calls back
 * before it returns, which lets a test assert right after the request.
 */
using Switchback.Tests.Core;

namespace Switchback.Tests.Ghosts;

/// <summary>A server client whose file downloads answer with a prepared file, or fail when there is none.</summary>
public sealed class DownloadServer : IServerClient
{
    public readonly FakeServer inner = new();
    /// <summary>
    /// Null makes downloads fail; an empty array still counts as a file.
    /// </summary>
    public byte[]? download;
    public readonly List<string> urls = new();

    public RemoteConfiguration RemoteConfiguration => inner.RemoteConfiguration;
    public long ServerTime => inner.ServerTime;
    public void BuyLevel(Level level, Price price) => inner.BuyLevel(level, price);
    public void BuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback) => inner.BuyVehicle(vehicle, gems, coins, callback);
    public void BuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback) =>
        inner.BuyUpgrade(vehicle, upgrade, level, gems, coins, callback);
    public void SendRide(IRide ride, PlayerState.Score score, Action<bool>? callback) => inner.SendRide(ride, score, callback);
    public void Auth(Dictionary<string, object> auth) => inner.Auth(auth);

    public void DownloadFile(string url, Action<string?> callback)
    {
        // Noted before the outcome is known, so failed requests are counted too.
        urls.Add(url);
        if (download is null) { callback(null); return; }
        // A fresh name per call keeps downloads apart. The file is left in place for the
        // callback's receiver.
        var path = Path.Combine(Path.GetTempPath(), "ghost-download-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, download);
        callback(path);
    }
}
