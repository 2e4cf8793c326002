/*
 * Checks who receives pointer input and what a control does with it: overlap, sorting order,
 * blocking groups, custom raycasters, button states, toggle groups, copied controls and nested
 * canvases. A test starts a headless host, adds an event system and a canvas, then builds controls
 * from boxes given in window pixels, y running down. ClickAt, or host.input followed by frames,
 * feeds the pointer in, the raycasters pick a target, and listeners bump local counters for the
 * asserts. Counters run on through a test, so a later expected value includes earlier clicks.
 */
using System.Numerics;
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>Lets the pointer through where a hole object is hit, as the tutorial overlay does.</summary>
    sealed class HoleRaycaster : GraphicRaycaster
    {
        /// <summary>
        /// While this is null, a hit on a real object does not match, so the caster behaves like a
        /// plain GraphicRaycaster.
        /// </summary>
        public GameObject? hole;
        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
        {
            // The list is appended to and may already hold hits from other casters. Remembering
            // the old end limits both the search and the removal to the hits this caster adds.
            int start = resultAppendList.Count;
            base.Raycast(eventData, resultAppendList);
            bool throughHole = false;
            for (int i = start; i < resultAppendList.Count; i++) if (resultAppendList[i].gameObject == hole) throughHole = true;
            // Dropping just the hole's own hit would leave the dark image behind it to catch the
            // click, so all hits of this overlay go.
            if (throughHole) resultAppendList.RemoveRange(start, resultAppendList.Count - start);
        }
    }

    [Fact]
    public void The_top_most_target_gets_the_click_and_a_blocker_stops_everything_under_it()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        int below = 0, above = 0, other = 0;
        // Below covers x 100 to 300 and y 100 to 200; Above covers x 150 to 350 and y 120 to 220.
        // Point (160, 130) lies in both, (110, 110) in Below alone.
        Button(canvas, "Below", 100, 100, 200, 100).onClick.AddListener(() => below++);
        Button(canvas, "Above", 150, 120, 200, 100).onClick.AddListener(() => above++); // later sibling: on top
        Button(canvas, "Other", 600, 100, 100, 100).onClick.AddListener(() => other++);

        ClickAt(host, 160, 130);           // where both overlap
        ClickAt(host, 110, 110);           // only the lower one
        Assert.Equal((1, 1, 0), (above, below, other));

        // A label without ray casting does not steal the click from the button under it.
        var label = Box(canvas, "Label", 600, 100, 100, 100).gameObject.AddComponent<Image>();
        // Without this the label, a later sibling on the same box as Other, would be the top-most
        // hit at (650, 150).
        label.raycastTarget = false;
        ClickAt(host, 650, 150);
        Assert.Equal(1, other);

        // A full-screen blocker on a higher canvas catches every click.
        var modal = Canvas("Modal", sortingOrder: 10);
        // Anchors from zero to one with a zero size delta stretch the blocker over the whole
        // canvas, whatever the window size.
        Rect(modal, "Blocker", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        ClickAt(host, 160, 130);
        ClickAt(host, 650, 150);
        // The same totals as before the modal: neither click got past the blocker.
        Assert.Equal((1, 1, 1), (above, below, other));
        // The type is named in full because EventSystem is also the name of the helper method
        // called above.
        Assert.True(Switchback.Engine.UI.EventSystem.current!.IsPointerOverGameObject());

        // A group that lets rays through switches the blocker off.
        modal.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // The blocker is still there and still drawn on top; with its group not blocking, the
        // click falls to Above and takes its count from 1 to 2.
        ClickAt(host, 160, 130);
        Assert.Equal(2, above);
    }

    [Fact]
    public void A_custom_raycaster_lets_the_pointer_through_a_hole()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        int clicks = 0, elsewhere = 0;
        Button(canvas, "Play", 500, 300, 200, 100).onClick.AddListener(() => clicks++);
        Button(canvas, "Shop", 100, 100, 100, 100).onClick.AddListener(() => elsewhere++);

        // The canvas goes without its usual raycaster. A second, plain one would still report the
        // dark image inside the hole and block the click.
        var overlay = Canvas("Overlay", sortingOrder: 5, raycaster: false);
        var caster = overlay.gameObject.AddComponent<HoleRaycaster>();
        Rect(overlay, "Dark", Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var hole = Box(overlay, "Hole", 490, 290, 220, 120);
        // A clear colour hides the image but leaves it a ray target, which the caster needs in
        // order to find the hole among its hits.
        hole.gameObject.AddComponent<Image>().color = Color.clear;
        caster.hole = hole.gameObject;

        // The hole spans x 490 to 710 and y 290 to 410, a margin of 10 around Play, so (600, 350)
        // hits the hole and the dark image together.
        ClickAt(host, 600, 350);  // in the hole: reaches the button below
        ClickAt(host, 150, 150);  // elsewhere: the overlay catches it
        Assert.Equal((1, 0), (clicks, elsewhere));
    }

    [Fact]
    public void New_tints_show_at_once_in_the_current_state()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        var idle = Button(canvas, "Idle", 100, 100, 200, 100);
        var chosen = Button(canvas, "Chosen", 100, 300, 200, 100);
        // One button has the focus and the other does not, so a single setter call must pick a
        // different tint for each.
        es.SetSelectedGameObject(chosen.gameObject);
        var dim = new Color(0.8f, 0.8f, 0.8f);
        var lit = new Color(1f, 0.9f, 0.5f);
        foreach (var b in new[] { idle, chosen })
        {
            var colors = b.colors;
            colors.normalColor = dim;
            colors.selectedColor = lit;
            // The edited block takes effect through this assignment, which has to re-tint the
            // image for the state the button is in now.
            b.colors = colors;
        }
        // No frame has run since: the tints were applied by the setter, not by a later change of state.
        Assert.Equal(dim, idle.GetComponent<Image>()!.tint);
        Assert.Equal(lit, chosen.GetComponent<Image>()!.tint);
    }

    [Fact]
    public void Pointer_events_enter_exit_press_hold_and_disabled_buttons()
    {
        using var host = Host();
        var es = EventSystem();
        var canvas = Canvas();
        var button = Button(canvas, "Go", 100, 100, 200, 100);
        // A distinct tint for each state under test, and no fade, so the image shows the exact
        // colour as soon as the state changes.
        button.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(0.9f, 0.9f, 0.9f), pressedColor = new Color(0.5f, 0.5f, 0.5f),
            selectedColor = Color.white, disabledColor = new Color(0.2f, 0.2f, 0.2f), colorMultiplier = 1, fadeDuration = 0,
        };
        int presses = 0, releases = 0, holds = 0, clicks = 0;
        button.onPress.AddListener(() => presses++);
        button.onRelease.AddListener(() => releases++);
        button.onHold.AddListener(() => holds++);
        button.onClick.AddListener(() => clicks++);
        var image = button.GetComponent<Image>()!;

        host.input.MovePointer(new Vector2(150, 150));
        host.RunFrames(2);
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), image.tint);

        host.input.Press(KeyCode.Mouse0);
        host.RunFrames(40); // 0.66 s: past the hold time
        Assert.True(button.isHeld);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.tint);
        // The button stayed down well past the hold time, yet the hold event came once rather than
        // on each frame.
        Assert.Equal((1, 1), (presses, holds));
        host.input.Release(KeyCode.Mouse0);
        host.Step();
        // A press that has already raised the hold event still ends in a click when it is released
        // over the button.
        Assert.Equal((1, 1), (releases, clicks));

        // Pressing, sliding off and releasing elsewhere is not a click.
        host.input.Press(KeyCode.Mouse0);
        // This frame lets the press land on the button before the pointer moves; without it both
        // changes would fall into the same frame.
        host.Step();
        host.input.MovePointer(new Vector2(600, 600));
        host.Step();
        host.input.Release(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Selected, button.currentSelectionState); // the press gave it the focus

        button.interactable = false;
        ClickAt(host, 150, 150);
        Assert.Equal(1, clicks);
        host.Step();
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), image.tint);
        _ = es;
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            var rt = Box(canvas, "T" + i, 100 + i * 150, 100, 100, 100);
            rt.gameObject.AddComponent<Image>();
            var check = Box(rt, "Check", 0, 0, 50, 50).gameObject.AddComponent<Image>();
            var t = rt.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            // The starting value is set before the listener is added, so it leaves no entry in
            // changes. T0 is the one toggle that joins the group switched on.
            t.isOn = i == 0;
            t.group = group;
            // The lambda captures a variable, not its value. With i itself, all three listeners
            // would report 3 after the loop.
            int k = i;
            t.onValueChanged.AddListener(v => changes.Add((k, v)));
            toggles[i] = t;
        }
        host.Step();
        // T2 starts at 100 + 2 * 150 = 400, so this click sits exactly on its left edge, which
        // counts as inside.
        ClickAt(host, 400, 150); // the third toggle
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // Switching T2 on also raises the change event of T0, which the group switched off.
        // Contains leaves the order of the two events open.
        Assert.Contains((0, false), changes);
        Assert.Contains((2, true), changes);
        Assert.False(toggles[0].graphic!.enabled);
        ClickAt(host, 400, 150); // clicking the one that is on cannot switch the group off
        Assert.True(toggles[2].isOn);
        // With this set, a click on the toggle that is on may leave the group with none on.
        group.allowSwitchOff = true;
        ClickAt(host, 400, 150);
        Assert.False(group.AnyTogglesOn());
    }
}

public class InstantiatedControlTests
{
    public sealed class Dialog : Behaviour
    {
        public int yes;
        public void OnYes() => yes++;
    }

    /// <summary>
    /// Instantiate must redirect a listener whose target is a component inside the copied branch,
    /// and keep a listener that targets something outside it.
    /// </summary>
    [Fact]
    public void A_copied_dialog_keeps_its_button_wired_to_its_own_component()
    {
        using var host = Host();
        EventSystem();
        var canvas = Canvas();
        var panel = Box(canvas, "Dialog", 0, 0, 400, 300);
        var dialog = panel.gameObject.AddComponent<Dialog>();
        var yes = Button(panel, "Yes", 50, 50, 100, 50);
        // A method group carries the dialog component as its target, and that target is what the
        // copy has to swap for its own Dialog.
        yes.onClick.AddListener(dialog.OnYes);
        int shared = 0;
        // This lambda belongs to no component of the panel, so both buttons go on raising the same
        // counter.
        yes.onClick.AddListener(() => shared++);

        // The copy is moved 600 to the right below, which puts its Yes button at x 650 to 750,
        // clear of the first one.
        var copy = EngineObject.Instantiate(panel.gameObject, canvas.transform);
        ((RectTransform)copy.transform).anchoredPosition = new System.Numerics.Vector2(600, 0);
        var copyDialog = copy.GetComponent<Dialog>()!;
        host.Step();

        ClickAt(host, 700, 75);  // the copy's Yes
        Assert.Equal((0, 1, 1), (dialog.yes, copyDialog.yes, shared));
        ClickAt(host, 100, 75);  // the original's Yes
        Assert.Equal((1, 1, 2), (dialog.yes, copyDialog.yes, shared));
    }
}

public class NestedCanvasTests
{
    sealed class PriorityRaycaster : GraphicRaycaster
    {
        public int priority = int.MinValue; // the default of every caster
        /// <summary>
        /// Read from the field on each query, so the test can change the priority between two
        /// clicks without rebuilding the caster.
        /// </summary>
        public override int sortOrderPriority => priority;
    }

    [Fact]
    public void A_nested_canvas_casts_its_own_graphics_and_its_priority_decides()
    {
        using var host = Host();
        EventSystem();
        var menu = Canvas("Menu");
        int levels = 0, overlay = 0;
        var levelsRoot = Box(menu, "Levels", 0, 0, 600, 400);
        // The nested canvas makes Level1 belong to this branch's own caster instead of the one on
        // the menu canvas.
        levelsRoot.gameObject.AddComponent<Canvas>();
        var caster = levelsRoot.gameObject.AddComponent<PriorityRaycaster>();
        Button(levelsRoot, "Level1", 100, 100, 200, 100).onClick.AddListener(() => levels++);
        // A later sibling on the menu canvas covers the level button.
        Button(menu, "Cover", 50, 50, 400, 300).onClick.AddListener(() => overlay++);

        ClickAt(host, 150, 150);
        Assert.Equal((0, 1), (levels, overlay)); // same priority: drawing order wins
        // Cover is still drawn over Level1, so priority between casters outranks drawing order.
        caster.priority = 10;
        ClickAt(host, 150, 150);
        Assert.Equal((1, 1), (levels, overlay)); // the level canvas's caster goes first

        // Switching the nested canvas off hides its branch from drawing and from rays.
        levelsRoot.GetComponent<Canvas>()!.enabled = false;
        // The caster still has priority 10, so it is the disabled canvas alone that lets Cover
        // take this click.
        ClickAt(host, 150, 150);
        Assert.Equal((1, 2), (levels, overlay));
    }
}
