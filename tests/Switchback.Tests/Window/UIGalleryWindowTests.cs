namespace Switchback.Tests.Window;

public class UIGalleryWindowTests
{
    static int CountPixels((int width, int height, byte[] rgba) png, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(WindowRun.Pixel(png, x, y))) n++;
        return n;
    }

    [Fact]
    public void Gallery_draws_controls_texts_in_three_scripts_and_the_render_texture_preview()
    {
        var r = WindowRun.Screenshot("ui-gallery", "--scene", "ui-gallery", "--frames", "60");
        Assert.True(r.exitCode == 0, r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.Equal((1280, 720), (png.width, png.height));

        // The Play button is green (focused, so very slightly darker than its colour).
        var play = WindowRun.Pixel(png, 55, 140);
        Assert.True(play.g > 150 && play.r < 80 && play.b < 110, $"play button pixel {play}");
        // The panel behind the controls.
        var panel = WindowRun.Pixel(png, 330, 175);
        Assert.True(panel.r > 230 && panel.g > 230 && panel.b > 215, $"panel pixel {panel}");
        // The disabled button is faded towards the panel.
        var locked = WindowRun.Pixel(png, 240, 140);
        Assert.True(locked.r > 180 && locked.g > 120 && locked.g < 190, $"locked button pixel {locked}");

        // Earned stars are yellow; the others are drawn through the grey material.
        var gold = WindowRun.Pixel(png, 60, 608);
        Assert.True(gold.r > 200 && gold.g > 150 && gold.b < 100, $"earned star pixel {gold}");
        var greyStar = WindowRun.Pixel(png, 156, 656);
        Assert.True(Math.Abs(greyStar.r - greyStar.b) < 12 && greyStar.r > 120, $"grey star pixel {greyStar}");

        // Dark ink in the English, Russian and Hindi lines; the panel around them stays light.
        bool Ink((byte r, byte g, byte b) p) => p.r < 110 && p.g < 110 && p.b < 130;
        Assert.True(CountPixels(png, 460, 42, 840, 68, Ink) > 200, "no English text drawn");
        Assert.True(CountPixels(png, 460, 104, 840, 130, Ink) > 200, "no Russian text drawn");
        Assert.True(CountPixels(png, 460, 168, 760, 196, Ink) > 150, "no Hindi text drawn");
        Assert.True(CountPixels(png, 460, 330, 840, 440, Ink) == 0, "ink where the text panel is empty");

        // The render-texture preview shows the cube, not just its clear colour.
        Assert.True(CountPixels(png, 1000, 500, 1140, 620, p => p.r > 150 || p.b > 150) > 500, "the preview is empty");
        Assert.True(WindowRun.DistinctColours((png.width, png.height, png.rgba), 4) > 50);
    }
}
