namespace Switchback.Tests.Window;

public class WindowScreenshotTests
{
    [Fact]
    public void Placeholder_screen_renders_a_picture_not_a_blank_frame()
    {
        var r = WindowRun.Screenshot("placeholder", "--frames", "60");
        Assert.True(r.exitCode == 0, r.output);
        Assert.True(File.Exists(r.screenshot), "no screenshot written:\n" + r.output);
        var png = WindowRun.ReadPng(r.screenshot);
        Assert.Equal((1280, 720), (png.width, png.height));
        Assert.True(WindowRun.DistinctColours(png) >= 4, "the frame is (nearly) blank");
        // Sky at the top, grass band below the middle.
        var sky = WindowRun.Pixel(png, 1200, 200);
        var grass = WindowRun.Pixel(png, 1200, 480);
        Assert.True(sky.b > sky.r && sky.b > 200, $"sky pixel {sky}");
        Assert.True(grass.g > grass.r && grass.g > grass.b, $"grass pixel {grass}");
    }
}
