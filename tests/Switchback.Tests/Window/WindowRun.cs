using System.Diagnostics;
using Raylib_cs;

namespace Switchback.Tests.Window;

/// <summary>
/// Runs the game executable in a child process with a window (under xvfb-run when there is no display),
/// one window per process, and reads back the screenshot it writes.
/// </summary>
public static class WindowRun
{
    public sealed record Result(int exitCode, string output, string screenshot);

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Switchback.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs the game with the arguments plus a screenshot option and a fresh data folder. A run whose
    /// virtual display never came up (another X server took the number, a busy machine) is tried again;
    /// anything the game itself does wrong is returned as it is.
    /// </summary>
    public static Result Screenshot(string name, params string[] args)
    {
        Result r = RunOnce(name, args);
        for (int attempt = 1; attempt < 3 && DisplayNeverCameUp(r); attempt++) r = RunOnce(name, args);
        return r;
    }

    static bool DisplayNeverCameUp(Result r) =>
        r.exitCode != 0 && !File.Exists(r.screenshot)
        && (r.output.Contains("Xvfb failed to start", StringComparison.Ordinal)
            || r.output.Contains("Cannot open a window", StringComparison.Ordinal)
            || r.output.Contains("cannot open display", StringComparison.OrdinalIgnoreCase)
            // GLFW's words when the virtual display went away between xvfb-run's start and the window.
            || r.output.Contains("Failed to open display", StringComparison.OrdinalIgnoreCase));

    static Result RunOnce(string name, string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, name + ".png");
        var gameArgs = new List<string> { GameDll, "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot };
        gameArgs.AddRange(args);

        ProcessStartInfo psi;
        if (HasDisplay) psi = new ProcessStartInfo("dotnet");
        else
        {
            var xvfb = Which("xvfb-run") ?? throw new InvalidOperationException(
                "The window tests need a display or xvfb-run (Debian packages xvfb and xauth); .ci/run installs them.");
            psi = new ProcessStartInfo(xvfb);
            // Window tests run in parallel: each starts its search for a free display at a random number,
            // so two xvfb-run calls do not race for the same one.
            string start = Random.Shared.Next(100, 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", start, "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("The game did not finish within two minutes."); }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, shot);
    }

    /// <summary>The pixels of a PNG as RGBA bytes (raylib decodes it on the CPU; no window needed).</summary>
    public static unsafe (int width, int height, byte[] rgba) ReadPng(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Width == 0) throw new InvalidDataException($"{path} is not a readable PNG");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static (byte r, byte g, byte b) Pixel((int width, int height, byte[] rgba) png, int x, int y)
    {
        int i = (y * png.width + x) * 4;
        return (png.rgba[i], png.rgba[i + 1], png.rgba[i + 2]);
    }

    /// <summary>How many distinct colours the picture has (a blank frame has one).</summary>
    public static int DistinctColours((int width, int height, byte[] rgba) png, int step = 4)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < png.height; y += step)
            for (int x = 0; x < png.width; x += step)
            {
                int i = (y * png.width + x) * 4;
                set.Add(png.rgba[i] << 16 | png.rgba[i + 1] << 8 | png.rgba[i + 2]);
            }
        return set.Count;
    }
}
