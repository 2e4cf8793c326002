namespace Switchback;

/// <summary>
/// What the game manager needs of the game server's client: the remote configuration, the server clock,
/// and the purchase, ride and sign-in reports. Replies arrive on the main thread.
/// </summary>
public interface IServerClient
{
    RemoteConfiguration RemoteConfiguration { get; }

    /// <summary>The server's clock, Unix seconds.</summary>
    long ServerTime { get; }

    void BuyLevel(Level level, Price price);

    /// <summary>With a callback, the purchase waits for the server's verdict.</summary>
    void BuyVehicle(string vehicle, int gems, int coins, Action<bool>? callback);

    void BuyUpgrade(string vehicle, int upgrade, int level, int gems, int coins, Action<bool>? callback);

    /// <summary>Reports a ride; the callback says whether the server wants its ghost.</summary>
    void SendRide(IRide ride, PlayerState.Score score, Action<bool>? callback);

    void Auth(Dictionary<string, object> auth);

    /// <summary>Downloads a file to a temporary path; the callback gets the path, or null when it failed.</summary>
    void DownloadFile(string url, Action<string?> callback);
}
