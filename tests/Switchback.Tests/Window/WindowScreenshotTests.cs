namespace Switchback.Tests.Window;

public class WindowScreenshotTests
{
    static (int width, int height, byte[] rgba) Shot(string name, params string[] args)
    {
        var r = WindowRun.Screenshot(name, args);
        Assert.True(r.exitCode == 0, r.output);
        Assert.True(File.Exists(r.screenshot), "no screenshot written:\n" + r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.Equal((1280, 720), (png.width, png.height));
        Assert.True(WindowRun.DistinctColours(png) >= 4, "the frame is (nearly) blank");
        return png;
    }

    static void Near((byte r, byte g, byte b) pixel, Switchback.Engine.Color expected, string what, int tolerance = 24)
    {
        var (r, g, b) = ((int)(expected.r * 255), (int)(expected.g * 255), (int)(expected.b * 255));
        Assert.True(Math.Abs(pixel.r - r) <= tolerance && Math.Abs(pixel.g - g) <= tolerance && Math.Abs(pixel.b - b) <= tolerance,
            $"{what}: pixel {pixel}, expected about ({r}, {g}, {b})");
    }

    [Fact]
    public void The_intro_shows_its_logo_and_progress_bar_on_the_night_blue_screen()
    {
        var png = Shot("intro", "--offline", "--frames", "40");
        Near(WindowRun.Pixel(png, 100, 300), IntroScene.BackgroundColor, "background");
        // The badge (orange) at the logo's place above the middle, the road's white inside it.
        Near(WindowRun.Pixel(png, 560, 240), IntroScene.BadgeColor, "badge");
        var road = WindowRun.Pixel(png, 640, 180);
        Assert.True(road.r > 220 && road.g > 220 && road.b > 220, $"road pixel {road}");
        // The bar's green fill starts at the left end of its track.
        Near(WindowRun.Pixel(png, 372, 560), IntroScene.BarColor, "progress bar");
    }

    [Fact]
    public void The_main_menu_lists_the_first_level_on_its_panel()
    {
        var png = Shot("main", "--scene", MainScene.Name, "--frames", "30");
        Near(WindowRun.Pixel(png, 100, 360), MainScene.BackgroundColor, "background");
        Near(WindowRun.Pixel(png, 640, 500), MainScene.PanelColor, "panel");
        // The first row: a green button across the panel with the level's name in white on its left.
        Near(WindowRun.Pixel(png, 640, 210), MainScene.PlayColor, "first row", 40);
        int white = 0;
        for (int x = 300; x < 420; x++) { var p = WindowRun.Pixel(png, x, 196); if (p.r > 200 && p.g > 200 && p.b > 200) white++; }
        Assert.True(white > 5, "no label on the first row");
    }
}
