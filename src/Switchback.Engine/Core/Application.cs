using System.Diagnostics;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>Facts about the running application and a few requests to the host.</summary>
public static class Application
{
    static EngineContext C => EngineContext.Require();

    public const string productName = "Switchback";

    public static string version { get; } =
        (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly)
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    /// <summary>The operating system family: "linux", "windows" or "osx".</summary>
    public static string platformName =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx" : "linux";

    public static bool isMobilePlatform => false;

    /// <summary>The private folder for the game's own files.</summary>
    public static string persistentDataPath => C.folders.dataPath;

    /// <summary>A folder for files the game can download again.</summary>
    public static string temporaryCachePath => C.folders.cachePath;

    /// <summary>True while a host runs the game loop.</summary>
    public static bool isPlaying => EngineContext.Current?.running ?? false;

    /// <summary>True when there is no window (tests, bots, benchmarks).</summary>
    public static bool isBatchMode => C.headless;

    public static bool isFocused => C.focused;

    public static int targetFrameRate
    {
        get => C.targetFrameRate;
        set { C.targetFrameRate = value; C.graphics?.SetTargetFrameRate(value); }
    }

    public static event Action? quitting
    {
        add => C.quitting += value;
        remove => C.quitting -= value;
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void Quit() => C.quitRequested = true;

    /// <summary>The last address given to <see cref="OpenURL"/> (headless hosts only record it).</summary>
    public static string? lastOpenedUrl => C.lastOpenedUrl;

    /// <summary>
    /// Opens a web or mail address in the system's handler. Only http, https and mailto addresses are
    /// passed on, as one argument, never through a shell.
    /// </summary>
    public static void OpenURL(string url)
    {
        var c = C;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogWarning($"OpenURL refused '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        c.lastOpenedUrl = uri.AbsoluteUri;
        if (c.headless) { Debug.Log($"OpenURL: {uri.AbsoluteUri}"); return; }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                    : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"OpenURL could not start the system handler: {e.Message}");
        }
    }
}
