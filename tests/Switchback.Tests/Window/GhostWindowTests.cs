/*
 * Records a best ride headless, then starts the game in a window on the same data folder and
 * checks that it races that ride's ghost. The ride and the chosen styles reach the child process
 * through that folder, so both must be saved before it starts. The evidence is the program's
 * output and a frame with enough colours; the ghost's own pixels are not examined.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Tests.Ghosts;

namespace Switchback.Tests.Window;

public class GhostWindowTests
{
    [Fact]
    public void A_ride_against_a_faster_best_ghost_renders_with_the_ghost_in_the_styles_it_was_ridden_in()
    {
        // The best ride is made headless in a data folder that the window run then uses.
        var data = Path.Combine(Path.GetTempPath(), "switchback-ghost-window-" + Guid.NewGuid().ToString("N"));
        using (var host = HeadlessHost.CreateTemporary(new HostOptions { dataDir = data, consoleLog = false }))
        {
            host.Step();
            // The best ride is made in one set of styles and the next ride in another, so the two differ.
            Dress("racer", "crashHelmet", "moss");
            FasterGhost.Prepare(host, 3);
            Dress("lumberjack", "cowboyHat", "skyBlue");
        }
        try
        {
            // WindowRun puts a --data-dir of its own earlier on the command line, so this later
            // one has to win for the ghost to be found.
            var r = WindowRun.Screenshot("ghost-ride", "--data-dir", data, "--level", "forest01", "--bot", "--frames", "320");
            Assert.True(r.exitCode == 0, r.output);
            Assert.Contains("Racing the ghost of ride", r.output);
            Assert.DoesNotContain("Style: refused", r.output);
            Assert.True(File.Exists(r.screenshot), "no screenshot written:\n" + r.output);
            var png = WindowRun.ReadPng(r.screenshot);
            Assert.True(WindowRun.DistinctColours(png) >= 16, "the frame is (nearly) blank");
            var keep = Environment.GetEnvironmentVariable("SWITCHBACK_KEEP_SCREENSHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(r.screenshot, keep, true);
        }
        finally
        {
            // A folder that cannot be deleted must not fail the test or hide an assertion's
            // message.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Dress(string outfit, string headgear, string livery)
    {
        GameManager.outfit = outfit;
        GameManager.headgear = headgear;
        GameManager.SetLivery(GameManager.settings.freeVehicle!.identifier, livery);
        PlayerPrefs.Save();
    }
}
