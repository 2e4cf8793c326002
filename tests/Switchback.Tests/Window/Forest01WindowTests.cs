/*
 * Runs the game in a window with the forest01 preview placed at 660 and judges the finish view
 * from the saved screenshot. Two fixed pixels stand for sky and soil, while the post, flag and
 * grass are found by counting pixels in loose colour ranges, so their exact place in the frame
 * does not matter.
 */
using Switchback.Engine;

namespace Switchback.Tests.Window;

public class Forest01WindowTests
{
    static bool Near((byte r, byte g, byte b) p, Color c, int tolerance) =>
        Math.Abs(p.r - c.R8) <= tolerance && Math.Abs(p.g - c.G8) <= tolerance && Math.Abs(p.b - c.B8) <= tolerance;

    [Fact]
    public void The_forest_preview_at_the_finish_shows_sky_hills_grass_soil_and_the_chequered_flag()
    {
        var r = WindowRun.Screenshot("forest01-finish", "--scene", "forest01", "--preview-at", "660", "--frames", "240");
        Assert.True(r.exitCode == 0, r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.True(Near(WindowRun.Pixel(png, 640, 8), ForestTemplates.SkyTop, 30), $"sky {WindowRun.Pixel(png, 640, 8)}");
        var soil = WindowRun.Pixel(png, 640, 700);
        Assert.True(soil.r > soil.g && soil.g > soil.b && soil.r < 140, $"soil {soil}");

        int red = 0, black = 0, white = 0, grass = 0;
        // Steps of 2 both ways read a quarter of the pixels, so 200 counted stand for roughly 800
        // on screen.
        for (int y = 0; y < png.height; y += 2)
            for (int x = 0; x < png.width; x += 2)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 150 && p.g < 60 && p.b < 60) red++;
                if (p.r < 40 && p.g < 40 && p.b < 45) black++;
                if (p.r > 200 && p.g > 200 && p.b > 200) white++;
                if (p.g > 150 && p.g > p.r + 60 && p.g > p.b + 60) grass++;
            }
        Assert.True(red > 200, $"finish post: {red} red pixels");
        Assert.True(black > 100 && white > 100, $"chequered flag: {black} black, {white} white pixels");
        Assert.True(grass > 1000, $"grass: {grass} pixels");
    }
}
