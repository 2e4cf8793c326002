/*
 * Drives interface objects with animation clips in a headless host. The first test plays a clip
 * that moves a panel and fades its child image, sampling it early and again after it has ended.
 * The second lets a button's pointer state fire animator triggers that choose between two clips.
 * In both, the clips and states are added to a controller, which is then given to an Animator on
 * the object that the clip paths start from.
 */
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
        // Anchored to the bottom edge: the tween moves the anchored position, not the local one.
        var panel = Rect(canvas, "Panel", new(.5f, 0), new(.5f, 0), new(.5f, .5f), Vector2.Zero, new(200, 100));
        // Anchors from zero to one with no extra size make the image fill the panel. Its name
        // matters, because the clip finds it by the path "Box", while an empty path means the
        // animator's own object.
        var box = Rect(panel, "Box", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        box.color = new Color(1, 0, 0, 0);

        // The panel enters from below the centre while its image fades in, as the modal panel's show animation does.
        var clip = new AnimationClip("show", 0.5f)
            .Position("", new Vector3(0, 200, 0), new Vector3(0, 360, 0))
            .Alpha("Box", 0, 1);
        var controller = new AnimatorController();
        controller.AddState("show", clip);
        var animator = panel.gameObject.AddComponent<Animator>();
        // Nothing asks for a state by name, so "show", the only state, starts by itself.
        animator.runtimeAnimatorController = controller;

        host.RunFrames(3);
        // An early sample must lie strictly between the ends. Halfway through, alpha is 0.5 and
        // the panel is at 280, so the limit of 300 below agrees with this range.
        Assert.InRange(box.color.a, 0.001f, 0.5f);
        Assert.True(panel.anchoredPosition.Y < 300, $"panel at {panel.anchoredPosition}");
        host.RunFrames(40);
        Assert.Equal(1f, box.color.a, 3);
        Assert.Equal(360f, panel.anchoredPosition.Y, 1);
        // The panel's centre is 640 across and 360 above the bottom of a 1280x720 screen. Its left
        // edge is 640 - 100 = 540 and its top is 720 - 360 - 50 = 310.
        Assert.Equal(new Rect(540, 310, 200, 100), panel.screenRect);
    }
}

public class SelectableAnimationTests
{
    [Fact]
    public void A_button_with_an_animation_transition_fires_its_state_triggers()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        var button = Button(canvas, "Level", 100, 100, 100, 100);
        button.transition = Selectable.Transition.Animation;
        var controller = new AnimatorController();
        controller.AddParameter("Normal", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("Pressed", AnimatorControllerParameterType.Trigger);
        // Added first, so this is the state the animator begins in. Its clip holds the scale at
        // one.
        var normal = controller.AddState("Normal", new AnimationClip("normal", 0.1f).Scale("", Vector3.One, Vector3.One));
        var pressed = controller.AddState("Pressed", new AnimationClip("pressed", 0.1f).Scale("", Vector3.One, new Vector3(0.9f, 0.9f, 1)));
        // The transition starts from whichever state is playing. Its condition must use the same
        // name as the parameter declared above, which is also the name the button fires.
        controller.AddAnyStateTransition(pressed).When("Pressed");
        controller.AddAnyStateTransition(normal).When("Normal");
        var animator = button.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var image = button.GetComponent<Image>()!;

        host.input.MovePointer(new Vector2(150, 150));
        host.input.Press(KeyCode.Mouse0);
        host.RunFrames(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Pressed"));
        // Twenty frames outlast the clip of 0.1 seconds, so the scale has reached its end value.
        Assert.Equal(0.9f, button.transform.localScale.X, 2);
        Assert.Equal(Color.white, image.tint); // no colour tint with an animation transition
        host.input.Release(KeyCode.Mouse0);
        host.input.MovePointer(new Vector2(600, 600));
        host.RunFrames(20);
        // Released and selected: no "Selected" trigger in this controller, so it stays where it was without warnings.
        Assert.False(host.log.Contains("does not exist", LogLevel.Warning));
    }
}
