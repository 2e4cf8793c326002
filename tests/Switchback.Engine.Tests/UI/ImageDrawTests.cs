/*
 * Checks which rectangles, clips and colours images submit, and that groups and masks also govern
 * clicks. The drawing tests put a recording NullUIRenderer into the UISystem of the host, change
 * the scene, run a frame and read the draws list. The list holds the last frame alone, so each
 * change needs a Step before the next look.
 */
using System.Numerics;
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class ImageDrawTests
{
    /// <summary>
    /// The borders leave a middle of 16 by 16 in the 32 by 32 texture, so all nine slices have some
    /// area.
    /// </summary>
    static Sprite Panel()
    {
        var tex = new Texture2D(32, 32);
        var s = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 1);
        s.border = new Vector4(8, 4, 8, 12); // left, bottom, right, top
        return s;
    }

    [Fact]
    public void Sliced_filled_and_clipped_images_submit_the_right_rectangles()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        canvas.scaleFactor = 2; // borders double with the canvas scale
        var renderer = new NullUIRenderer { record = true };
        UISystem.For(host.context).renderer = renderer;

        var sliced = Box(canvas, "Sliced", 10, 10, 100, 50).gameObject.AddComponent<Image>();
        sliced.sprite = Panel();
        sliced.type = ImageType.Sliced;
        host.Step();
        var pieces = renderer.draws.Where(d => d.kind == "texture").Select(d => d.rect).ToList();
        // Pieces run left to right, then top to bottom: 0 is the top-left corner, 4 the centre and
        // 8 the bottom-right corner.
        Assert.Equal(9, pieces.Count);
        // Window box: (20, 20) to (220, 120); corners 16 wide, 24 high at the top and 8 at the bottom.
        Assert.Equal(new Rect(20, 20, 16, 24), pieces[0]);
        // The box is 200 by 100 after scaling. The middle column is 200 - 16 - 16 = 168 wide and
        // the middle row 100 - 24 - 8 = 68 high.
        Assert.Equal(new Rect(36, 20, 168, 24), pieces[1]);
        Assert.Equal(new Rect(204, 112, 16, 8), pieces[8]);
        Assert.Equal(new Rect(36, 44, 168, 68), pieces[4]);

        // A gauge at 30% from the right edge.
        sliced.type = ImageType.Filled;
        sliced.sprite = null;
        sliced.fillOrigin = FillOrigin.Right;
        sliced.fillAmount = 0.3f;
        host.Step();
        var fill = renderer.draws.Single().rect;
        // The fill is 0.3 * 200 = 60 wide and ends at the right edge, 220, so it starts at 160.
        // The width is rounded because 0.3f is not exact.
        Assert.Equal((160f, 20f, 60f, 100f), (fill.x, fill.y, MathF.Round(fill.width, 3), fill.height));
        sliced.fillAmount = 0;
        host.Step();
        // An empty fill submits no draw at all, not one of zero width.
        Assert.Empty(renderer.draws);
    }

    [Fact]
    public void A_canvas_group_fades_and_disables_its_branch()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        var renderer = new NullUIRenderer { record = true };
        UISystem.For(host.context).renderer = renderer;
        var panel = Box(canvas, "Panel", 0, 0, 400, 300);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = Button(panel, "Ok", 50, 50, 100, 50);
        button.GetComponent<Image>()!.color = new Color(1, 0, 0, 0.8f);
        // The disabled state would otherwise tint the image too and change the alpha measured
        // below.
        button.transition = Selectable.Transition.None; // only the group's fade shows
        group.alpha = 0.5f;
        group.interactable = false;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        // The image's alpha times the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, renderer.draws.Single().color.a, 3);
        ClickAt(host, 100, 75);
        Assert.Equal(0, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
        // The button's own interactable flag was not touched, so lifting the group's block is
        // enough to make it clickable again.
        group.interactable = true;
        ClickAt(host, 100, 75);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_growing_mask_reveals_its_picture_from_the_bottom()
    {
        using var host = Host();
        var canvas = Canvas();
        var renderer = new NullUIRenderer { record = true };
        UISystem.For(host.context).renderer = renderer;
        // The cup mask of the level browser: a mask anchored at the bottom whose height shows progress.
        var mask = Rect(canvas, "CupMask", new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(60, 20));
        mask.gameObject.AddComponent<Image>();
        // The mask's image stays undrawn, which leaves the cup as the single draw of the frame.
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Rect(mask, "Cup", new(0, 0), new(0, 0), new(0, 0), Vector2.Zero, new(60, 80)).gameObject.AddComponent<Image>().color = Color.yellow;
        host.Step();
        var cup = renderer.draws.Single();
        // The cup keeps its full height of 80, from 100 to 180 above the bottom. The mask shortens
        // the clip, not the rectangle.
        Assert.Equal(new Rect(100, 720 - 180, 60, 80), cup.rect);
        Assert.Equal(new Rect(100, 720 - 120, 60, 20), cup.clip);
        mask.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 60);
        host.Step();
        // The mask's top is now at 100 + 60 = 160, so the clip starts at 720 - 160 = 560.
        Assert.Equal(new Rect(100, 720 - 160, 60, 60), renderer.draws.Single().clip);
    }

    [Fact]
    public void A_control_scrolled_out_of_its_viewport_takes_no_clicks()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        var view = Box(canvas, "View", 100, 100, 200, 100);
        view.gameObject.AddComponent<RectMask2D>();
        int clicks = 0;
        // Half of the button hangs out of the viewport's right edge.
        Button(view, "Half", 150, 20, 100, 60).onClick.AddListener(() => clicks++);
        host.Step();
        // The viewport ends at x 300 while the button runs from 250 to 350, so 320 is on the
        // button but clipped away and 270 is visible.
        ClickAt(host, 320, 150); // the hidden half
        Assert.Equal(0, clicks);
        ClickAt(host, 270, 150); // the visible half
        Assert.Equal(1, clicks);
    }
}
