using System.Numerics;
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class UIAnimationTests
{
    [Fact]
    public void An_animator_fades_an_image_and_slides_its_panel()
    {
        using var host = Host();
        var canvas = Canvas();
        var panel = Rect(canvas, "Panel", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(200, 100));
        var box = Rect(panel, "Box", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        box.color = new Color(1, 0, 0, 0);

        // The panel enters from below the centre while its image fades in, as the modal panel's show animation does.
        var clip = new AnimationClip("show", 0.5f)
            .Position("", new Vector3(0, -160, 0), Vector3.Zero) // local position: from the parent's pivot
            .Alpha("Box", 0, 1);
        var controller = new AnimatorController();
        controller.AddState("show", clip);
        var animator = panel.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        host.RunFrames(3);
        Assert.InRange(box.color.a, 0.001f, 0.5f);
        Assert.True(panel.anchoredPosition.Y < -50, $"panel at {panel.anchoredPosition}");
        host.RunFrames(40);
        Assert.Equal(1f, box.color.a, 3);
        Assert.Equal(0f, panel.anchoredPosition.Y, 1);
        Assert.Equal(new Rect(540, 310, 200, 100), panel.screenRect);
    }
}
