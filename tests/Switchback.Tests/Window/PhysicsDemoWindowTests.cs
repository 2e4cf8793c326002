namespace Switchback.Tests.Window;

public class PhysicsDemoWindowTests
{
    [Fact]
    public void Physics_demo_shows_sky_track_and_the_red_car_on_it()
    {
        var r = WindowRun.Screenshot("physics-demo", "--scene", "physics-demo", "--frames", "90");
        Assert.True(r.exitCode == 0, r.output);
        Assert.True(File.Exists(r.screenshot), "no screenshot written:\n" + r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.Equal((1280, 720), (png.width, png.height));
        var sky = WindowRun.Pixel(png, 1000, 200);
        var soil = WindowRun.Pixel(png, 640, 650);
        Assert.True(sky.b > 200 && sky.b > sky.r, $"sky pixel {sky}");
        Assert.True(soil.r > soil.b && soil.r > 100, $"soil pixel {soil}");
        // The car starts at the left of the view (the camera looks ahead): its body is red, its tyres dark.
        int red = 0, dark = 0;
        for (int y = 340; y < 460; y += 2)
            for (int x = 380; x < 580; x += 2)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 180 && p.g < 90 && p.b < 90) red++;
                if (p.r < 40 && p.g < 40 && p.b < 50) dark++;
            }
        Assert.True(red > 200, $"car body pixels: {red}");
        Assert.True(dark > 100, $"tyre pixels: {dark}");
    }
}
