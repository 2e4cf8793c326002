/*
 * Checks that layout and click routing work in a headless host while its default renderer skips
 * drawing, and that a renderer assigned later receives the draws. The same button serves both
 * halves, so its scaled rectangle is compared first with the layout and then with the recorded
 * draw.
 */
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class HeadlessDrawingTests
{
    [Fact]
    public void The_headless_host_lays_out_and_routes_clicks_without_drawing_until_a_renderer_is_swapped_in()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        canvas.scaleFactor = 2;
        var button = Button(canvas, "Go", 10, 20, 100, 40);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var ui = UISystem.For(host.context);
        var own = Assert.IsType<NullUIRenderer>(ui.renderer);
        host.Step();
        Assert.True(own.skipDraws);
        Assert.Equal(0, own.drawCount);
        // Layout still runs: the button sits at its box times the canvas scale, and a click there lands.
        Assert.Equal(new Rect(20, 40, 200, 80), ((RectTransform)button.transform).screenRect);
        ClickAt(host, 60, 60);
        Assert.Equal(1, clicks);

        var recording = new NullUIRenderer { record = true };
        // The swap takes effect on the next frame, so a Step must come before the recorded draws
        // are read.
        ui.renderer = recording;
        host.Step();
        Assert.Contains(recording.draws, d => d.kind == "rect" && d.rect == new Rect(20, 40, 200, 80));
    }
}
