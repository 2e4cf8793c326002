namespace Switchback;

/// <summary>No game services on this machine: nothing is active, nobody signs in, nothing is reported.</summary>
public sealed class NullGameServicesPlatform : IGameServicesPlatform
{
    public bool isAvailable => false;
    public bool isActive => false;
    public bool isAuthenticated => false;
    public void Activate(bool requestServerAuthCode, bool forceRefresh) { }
    public void Authenticate(bool silent, Action<bool> callback) => callback(false);
    public string? GetServerAuthCode() => null;
    public void RequestServerSideAccess(bool forceRefresh, Action<string?> callback) => callback(null);
    public void ReportProgress(string achievement, double progress, Action<bool>? callback) => callback?.Invoke(false);
}
