namespace Switchback;

/// <summary>
/// The server client when there is none: reports go nowhere, the configuration holds its defaults, the
/// clock is the device's, and a purchase that needs the server's verdict is refused.
/// </summary>
public sealed class NullServerClient : IServerClient
{
    public RemoteConfiguration RemoteConfiguration { get; } = new();

    public long ServerTime => DateTime.UtcNow.GetUnixTimestamp();

    public void BuyLevel(Level level, Price price) { }

    public void BuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback) => callback?.Invoke(false);

    public void BuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback) { }

    public void SendRide(IRide ride, PlayerState.Score score, Action<bool>? callback) => callback?.Invoke(false);

    public void Auth(Dictionary<string, object> auth) { }

    /// <summary>No server: nothing can be downloaded.</summary>
    public void DownloadFile(string url, Action<string?> callback) => callback(null);
}
