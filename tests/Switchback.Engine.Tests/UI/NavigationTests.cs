/*
 * Checks how keys and gamepad buttons move the focus and act on the focused control. A test lays
 * out controls, gives the event system a first selection or starts without one, sends input
 * through the host and reads the current selection after some frames. Focus carries over from one
 * step to the next, so each expected name depends on the moves before it and steps cannot be
 * reordered. Tap covers keyboard keys; gamepad buttons are tapped on host.input directly and need
 * their own frames.
 */
using System.Numerics;
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// Counts cancel events; it sits on the button's own object, where an event sent to the focused
    /// control can find it.
    /// </summary>
    sealed class BackHandler : Behaviour, ICancelHandler
    {
        public int cancels;
        public void OnCancel(BaseEventData eventData) => cancels++;
    }

    /// <summary>
    /// Runs two frames after the tap, so callers look at the focus once the key has been handled
    /// and two taps in a row do not share a frame.
    /// </summary>
    static void Tap(Switchback.Engine.Hosting.HeadlessHost host, KeyCode key) { host.input.Tap(key); host.Step(); host.Step(); }

    [Fact]
    public void Arrow_keys_and_the_pad_move_focus_to_the_nearest_control_in_that_direction()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        // A 3x2 grid of buttons, and one far below the middle column.
        var b = new Button[6];
        // Columns start at x 100, 300 and 500 and rows at y 100 and 250, so B4 is at (300, 250),
        // in the same column as Bottom.
        for (int i = 0; i < 6; i++) b[i] = Button(canvas, "B" + i, 100 + (i % 3) * 200, 100 + (i / 3) * 150, 150, 100);
        var bottom = Button(canvas, "Bottom", 300, 600, 150, 80);
        es.firstSelectedGameObject = b[0].gameObject;
        // The first selection is not applied by the assignment; it takes the focus while frames
        // run.
        host.RunFrames(2);
        Assert.Equal(b[0].gameObject, es.currentSelectedGameObject);

        var order = new List<string>();
        // Starting at B0, the third Right finds nothing beyond B2 and leaves the focus there, so
        // the following Down goes to B5.
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.UpArrow })
        {
            Tap(host, key);
            order.Add(es.currentSelectedGameObject!.name);
        }
        // Right stops at the edge; down from B4 reaches the far button under it; up walks back.
        Assert.Equal(new[] { "B1", "B2", "B2", "B5", "B4", "Bottom", "B4", "B1" }, order);

        host.input.Tap(GamepadButton.DpadLeft);
        host.RunFrames(2);
        Assert.Equal("B0", es.currentSelectedGameObject!.name);
        Assert.Equal(Selectable.SelectionState.Selected, b[0].currentSelectionState);
        _ = bottom;
    }

    [Fact]
    public void Tab_walks_controls_in_reading_order_and_leaves_a_text_field()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        var fieldBox = Box(canvas, "Name", 100, 100, 300, 50);
        fieldBox.gameObject.AddComponent<Image>();
        var label = Box(fieldBox, "Text", 0, 0, 300, 50).gameObject.AddComponent<Text>();
        var field = fieldBox.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        Button(canvas, "Cancel", 100, 200, 100, 50);
        Button(canvas, "Ok", 300, 202, 100, 50); // same row as Cancel, a little lower
        host.Step();
        var seen = new List<string>();
        // Nothing is selected at the start, so the first Tab picks the first control, and the
        // fourth wraps round from Ok to Name.
        for (int i = 0; i < 4; i++) { Tap(host, KeyCode.Tab); seen.Add(es.currentSelectedGameObject!.name); }
        Assert.Equal(new[] { "Name", "Cancel", "Ok", "Name" }, seen);
        Assert.True(field.isFocused);
        // Shift is pressed, not tapped, because it must stay down through the frames that Tap
        // runs.
        host.input.Press(KeyCode.LeftShift);
        Tap(host, KeyCode.Tab);
        host.input.Release(KeyCode.LeftShift);
        // Backwards from the first control wraps to the last one, and leaving the field also ends
        // its editing focus.
        Assert.Equal("Ok", es.currentSelectedGameObject!.name);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Navigation_modes_limit_or_name_the_next_control()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        var a = Button(canvas, "A", 100, 100, 100, 100);
        var right = Button(canvas, "Right", 300, 100, 100, 100);
        var below = Button(canvas, "Below", 100, 300, 100, 100);
        var far = Button(canvas, "Far", 900, 500, 100, 100);
        es.firstSelectedGameObject = a.gameObject;
        host.RunFrames(2);

        // Below lies straight under A, so it is the horizontal mode that makes the Down key do
        // nothing here.
        a.navigation = new Navigation { mode = Navigation.Mode.Horizontal };
        Tap(host, KeyCode.DownArrow);
        Assert.Equal("A", es.currentSelectedGameObject!.name);
        Tap(host, KeyCode.RightArrow);
        Assert.Equal("Right", es.currentSelectedGameObject!.name);

        // Explicit mode follows the named link instead of searching by position, so Down goes to
        // Far however distant it is.
        right.navigation = new Navigation { mode = Navigation.Mode.Explicit, selectOnDown = far };
        Tap(host, KeyCode.DownArrow);
        Assert.Equal("Far", es.currentSelectedGameObject!.name);

        // Controls of a canvas that is switched off cannot take the focus.
        var hidden = Canvas("Hidden");
        Button(hidden, "Ghost", 700, 500, 100, 100);
        hidden.enabled = false;
        far.navigation = Navigation.defaultNavigation;
        host.Step();
        Tap(host, KeyCode.LeftArrow); // the hidden Ghost lies straight to the left, closer than Below
        Assert.Equal("Below", es.currentSelectedGameObject!.name);
        far.Select();

        // A control with navigation off is skipped by automatic moves, and keeps the focus when it has it.
        below.navigation = new Navigation { mode = Navigation.Mode.None };
        // With its own navigation off, Far does not pass the Left key on, and the focus stays.
        far.navigation = new Navigation { mode = Navigation.Mode.None };
        Tap(host, KeyCode.LeftArrow);
        Assert.Equal("Far", es.currentSelectedGameObject!.name);
    }

    [Fact]
    public void Submit_and_cancel_keys_reach_the_focused_control_and_can_be_changed()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        int clicks = 0;
        var ok = Button(canvas, "Ok", 100, 100, 100, 100);
        ok.onClick.AddListener(() => clicks++);
        es.firstSelectedGameObject = ok.gameObject;
        host.RunFrames(2);
        Tap(host, KeyCode.Return);
        host.input.Tap(GamepadButton.South);
        host.RunFrames(2);
        Assert.Equal(2, clicks);

        // The new list replaces the old one: Return stops submitting and Space alone adds the
        // third click.
        es.submitKeys = new[] { KeyCode.Space };
        Tap(host, KeyCode.Return);
        Tap(host, KeyCode.Space);
        Assert.Equal(3, clicks);

        // Cancel (Escape, or the pad's East button) reaches the focused control's cancel handler.
        var back = ok.gameObject.AddComponent<BackHandler>();
        Tap(host, KeyCode.Escape);
        host.input.Tap(GamepadButton.East);
        host.RunFrames(2);
        Assert.Equal(2, back.cancels);
        // Cancel went to its own handler and was not taken as a submit on the same button.
        Assert.Equal(3, clicks);

        // Holding a direction repeats after the delay.
        var next = Button(canvas, "Next", 300, 100, 100, 100);
        var third = Button(canvas, "Third", 500, 100, 100, 100);
        // The key is held down, not tapped. The first move comes within two frames, and the next
        // must come from the repeat with no new press.
        host.input.Press(KeyCode.RightArrow);
        host.RunFrames(2);
        Assert.Equal("Next", es.currentSelectedGameObject!.name);
        // At 60 frames a second this is about 0.58 s, enough for the delay to pass. Third is the
        // last control on the right, so a further repeat could not move past it.
        host.RunFrames(35);
        Assert.Equal("Third", es.currentSelectedGameObject!.name);
        _ = next; _ = third;
    }
}
