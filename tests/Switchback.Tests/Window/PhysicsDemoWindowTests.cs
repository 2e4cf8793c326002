namespace Switchback.Tests.Window;

public class PhysicsDemoWindowTests
{
    [Fact]
    public void Physics_demo_shows_sky_track_the_red_car_and_balls_resting_on_the_one_way_platform()
    {
        // About 3 s in: the first ball thrown up through the platform has landed on top of it.
        var r = WindowRun.Screenshot("physics-demo", "--scene", "physics-demo", "--frames", "200");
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

        // The wooden platform to the right, and an orange ball just above its top surface.
        int wood = 0, ball = 0;
        for (int x = 940; x < 1270; x += 2)
        {
            for (int y = 280; y < 320; y += 2)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 150 && p.r < 210 && p.g > 100 && p.g < 150 && p.b > 40 && p.b < 90) wood++;
            }
            for (int y = 260; y < 300; y += 2)
            {
                var p = WindowRun.Pixel(png, x, y);
                if (p.r > 220 && p.g > 140 && p.g < 190 && p.b < 60) ball++;
            }
        }
        Assert.True(wood > 100, $"platform pixels: {wood}");
        Assert.True(ball > 10, $"ball pixels on the platform: {ball}");
    }
}
