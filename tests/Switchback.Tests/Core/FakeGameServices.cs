/*
 * Stands in for the platform's sign-in and answers each request at once, inside the call, from
 * fields the test sets beforehand. It logs sign-ins and progress reports as text, in call order,
 * for the test to compare.
 */
namespace Switchback.Tests.Core;

/// <summary>A game-services platform whose sign-in answers as told.</summary>
public sealed class FakeGameServices : IGameServicesPlatform
{
    public bool isAvailable { get; set; } = true;
    public bool isActive { get; set; }
    public bool isAuthenticated { get; set; }
    public bool signInSucceeds = true;
    public string? code = "CODE-1";
    /// <summary>
    /// Null until Activate is called; then true only if a code was requested without a forced
    /// refresh.
    /// </summary>
    public bool? activatedWithCode;
    public readonly List<string> signIns = new();
    public readonly List<string> reported = new();

    public void Activate(bool requestServerAuthCode, bool forceRefresh)
    {
        activatedWithCode = requestServerAuthCode && !forceRefresh;
        isActive = true;
    }

    public void Authenticate(bool silent, Action<bool> callback)
    {
        signIns.Add(silent ? "silent" : "interactive");
        // Set before the callback runs, so the callback already sees the new state.
        isAuthenticated = signInSucceeds;
        callback(signInSucceeds);
    }

    public string? GetServerAuthCode() => code;

    public void RequestServerSideAccess(bool forceRefresh, Action<string?> callback)
    {
        signIns.Add(forceRefresh ? "refresh" : "code");
        callback(code);
    }

    public void ReportProgress(string achievement, double progress, Action<bool>? callback) =>
        reported.Add($"{achievement} {progress}");
}
