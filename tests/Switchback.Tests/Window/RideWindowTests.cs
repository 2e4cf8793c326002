namespace Switchback.Tests.Window;

public class RideWindowTests
{
    [Fact]
    public void The_bot_rides_forest01_in_the_window_under_the_ride_hud()
    {
        // 2.5 s into the ride with steady frames: the pickup is rolling near the left of the view.
        var r = WindowRun.Screenshot("ride", "--level", "forest01", "--bot", "--frames", "150");
        Assert.True(r.exitCode == 0, r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.Equal((1280, 720), (png.width, png.height));

        // The top bar: a dark strip with white figures in it.
        int shade = 0, ink = 0;
        for (int x = 20; x < 730; x += 3)
            for (int y = 16; y < 62; y += 3)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 230 && p.g > 230 && p.b > 230) ink++;
                else if (p.r < 90 && p.g < 110) shade++;
            }
        Assert.True(shade > 1500, $"bar pixels: {shade}");
        Assert.True(ink > 40, $"text pixels: {ink}");

        // The orange pickup with its dark tyres on the left of the track.
        int paint = 0, tyre = 0;
        for (int x = 60; x < 500; x += 2)
            for (int y = 220; y < 480; y += 2)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 150 && p.g > 60 && p.g < 120 && p.b < 70) paint++;
                if (p.r < 45 && p.g < 45 && p.b < 50) tyre++;
            }
        Assert.True(paint > 300, $"paint pixels: {paint}");
        Assert.True(tyre > 100, $"tyre pixels: {tyre}");
    }
}
