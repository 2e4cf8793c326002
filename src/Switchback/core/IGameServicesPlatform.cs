namespace Switchback;

/// <summary>The platform's game services: sign-in, the server authorization code, achievement progress.</summary>
public interface IGameServicesPlatform
{
    /// <summary>The services exist on this device.</summary>
    bool isAvailable { get; }

    /// <summary>This platform is the active social platform.</summary>
    bool isActive { get; }

    /// <summary>The local user is signed in.</summary>
    bool isAuthenticated { get; }

    /// <summary>Sets the client up to ask for a server authorization code and the games access scope, then activates it.</summary>
    void Activate(bool requestServerAuthCode, bool forceRefresh);

    /// <summary>Starts sign-in, silent or with the platform's interface; the callback reports success.</summary>
    void Authenticate(bool silent, Action<bool> callback);

    /// <summary>The authorization code of the last sign-in.</summary>
    string? GetServerAuthCode();

    /// <summary>Asks for a new authorization code for a signed-in user.</summary>
    void RequestServerSideAccess(bool forceRefresh, Action<string?> callback);

    void ReportProgress(string achievement, double progress, Action<bool>? callback);
}
