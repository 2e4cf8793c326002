/*
 * Checks how anchors, pivots, canvas scale and layout components turn into rectangles, and how
 * positions written directly turn back into anchored ones. Two vertical axes are in use:
 * screenRect measures from the top of the 1280 by 720 window, while anchored and world positions
 * run up from the bottom. Expected values such as 720 - 220 convert between them. Layout runs
 * inside a frame, so a test changes the scene, calls Step and then compares; asserts placed before
 * a Step check that a setter acts at once.
 */
using System.Numerics;
using Switchback.Engine.UI;
using static Switchback.Engine.Tests.UI.UITestKit;

namespace Switchback.Engine.Tests.UI;

public class RectTransformLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> window pixels (x, y from top-left, w, h)
    public static TheoryData<float[], float[]> Cases => new()
    {
        // Centred 200x100 at the middle of the screen.
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100 }, new float[] { 540, 310, 200, 100 } },
        // Pivot at the bottom-left corner: the rectangle grows up and right from the centre.
        { new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 200, 100 }, new float[] { 640, 260, 200, 100 } },
        // Top-right corner with an inset of 10.
        { new float[] { 1, 1, 1, 1, 1, 1, -10, -10, 100, 50 }, new float[] { 1170, 10, 100, 50 } },
        // Bottom-left corner, pivot in the middle.
        { new float[] { 0, 0, 0, 0, .5f, .5f, 60, 30, 120, 60 }, new float[] { 0, 660, 120, 60 } },
        // Stretched over the whole parent with 20 of margin on every side (offsets -40 in size).
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40 }, new float[] { 20, 20, 1240, 680 } },
        // Stretched horizontally along the top edge, 80 high.
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 80 }, new float[] { 0, 0, 1280, 80 } },
        // Anchors spanning the left half; offset right by 100.
        { new float[] { 0, 0, .5f, 1, .5f, .5f, 100, 0, 0, 0 }, new float[] { 100, 0, 640, 720 } },
        // The horizontal marker of a progress bar at 25%.
        { new float[] { .25f, .5f, .25f, .5f, .5f, .5f, 0, 0, 10, 10 }, new float[] { 315, 355, 10, 10 } },
    };

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot sits at the anchor plus
    /// anchoredPosition. For the top-right case the pivot is at (1270, 710) from the bottom-left,
    /// so the left edge is 1270 - 100 = 1170 and the top is 720 - 710 = 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivots_place_rectangles_in_window_pixels(float[] a, float[] want)
    {
        using var host = Host();
        var canvas = Canvas();
        // The first array is read in pairs: anchorMin, anchorMax, pivot, anchoredPosition,
        // sizeDelta. A new case must keep this order.
        var rt = Rect(canvas, "R", new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]));
        rt.gameObject.AddComponent<Image>();
        host.Step();
        Assert.Equal(new Rect(want[0], want[1], want[2], want[3]), rt.screenRect);
    }

    [Fact]
    public void Nested_rectangles_and_the_canvas_scale_follow_the_parent()
    {
        using var host = Host();
        var canvas = Canvas();
        canvas.scaleMode = ScaleMode.ScaleWithScreenSize;
        // Both axes give the same ratio, 1280 / 640 and 720 / 360, so the scale does not depend on
        // how the two are weighed.
        canvas.referenceResolution = new Vector2(640, 360); // 1280x720 window: scale 2
        var panel = Rect(canvas, "Panel", new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(200, 100));
        var child = Rect(panel, "Child", new(0, 0), new(1, 1), new(.5f, .5f), Vector2.Zero, new(-20, -20));
        host.Step();
        Assert.Equal(2f, canvas.scaleFactor, 3);
        // Canvas units double into pixels: the bottom edge is at 20 and the top at 20 + 200 = 220
        // above the window's bottom.
        Assert.Equal(new Rect(20, 720 - 220, 400, 200), panel.screenRect);
        // The child is 20 units smaller than the panel and centred, so it is inset by 10 units, or
        // 20 pixels, on each side.
        Assert.Equal(new Rect(40, 720 - 200, 360, 160), child.screenRect);
        // World positions are window pixels from the bottom-left: the child's pivot is the panel's centre.
        Assert.Equal(new Vector3(220, 120, 0), child.position);
        // The local rectangle stays in canvas units and is measured from the pivot: half of 180 by
        // 80 lies on either side.
        Assert.Equal(new Rect(-90, -40, 180, 80), child.rect);
    }

    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position()
    {
        using var host = Host();
        var canvas = Canvas();
        var rt = Rect(canvas, "R", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(50, 50));
        host.Step();
        rt.position = new Vector3(100, 200, 0); // a screen point, as the tutorial overlay places its hole
        // Compared before any Step, so the position setter itself must update the anchored value.
        // The anchor is the window's centre, (640, 360).
        Assert.Equal(new Vector2(100 - 640, 200 - 360), rt.anchoredPosition);
        host.Step();
        Assert.Equal(new Rect(75, 720 - 225, 50, 50), rt.screenRect);
        // Offsets read back what anchored position and size give.
        Assert.Equal(new Vector2(-515, -135), rt.offsetMax);
        // Screen points (y up) test against the rectangle.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(110, 190)));
        // The rectangle reaches from x 75 to 125, so 130 is just outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(130, 190)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(110, 190), out var local));
        // The local point is measured from the pivot: (110 - 100, 190 - 200).
        Assert.Equal(new Vector2(10, -10), local);
    }

    [Fact]
    public void Layout_groups_and_fitters_stack_children()
    {
        using var host = Host();
        var canvas = Canvas();
        var list = Box(canvas, "List", 100, 50, 300, 10);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        group.childForceExpandWidth = true;
        var fitter = list.gameObject.AddComponent<ContentSizeFitter>();
        // Replaces the starting height of 10 with the height the group asks for; width is left to
        // the list itself.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows start with no size, so the width and height checked later must come from the
            // group and the LayoutElement.
            rows[i] = Box(list, "Row" + i, 0, 0, 0, 0);
            rows[i].gameObject.AddComponent<LayoutElement>().preferredHeight = 20 + i * 10;
            rows[i].gameObject.AddComponent<Image>();
        }
        host.Step();
        Assert.Equal(5 + 20 + 4 + 30 + 4 + 40 + 5, list.rect.height);
        // The list's width of 300 less 10 of padding on both sides gives 280, and the first row
        // starts at 50 + 5 = 55.
        Assert.Equal(new Rect(110, 55, 280, 20), rows[0].screenRect);
        Assert.Equal(new Rect(110, 79, 280, 30), rows[1].screenRect);
        // Each row starts after the one above plus the spacing: 55 + 20 + 4 = 79, then 79 + 30 + 4
        // = 113.
        Assert.Equal(new Rect(110, 113, 280, 40), rows[2].screenRect);

        // A hidden row leaves no gap.
        rows[1].gameObject.SetActive(false);
        host.Step();
        // The last row moves up by the hidden row's height and one spacing, 113 - 34 = 79.
        Assert.Equal(new Rect(110, 79, 280, 40), rows[2].screenRect);
    }

    [Fact]
    public void Grid_fills_rows_then_wraps()
    {
        using var host = Host();
        var canvas = Canvas();
        var grid = Box(canvas, "Grid", 0, 0, 230, 400).gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        // ToArray makes the cells exist before the Step. Select is lazy, so without it no box
        // would be created until the array was first read.
        var cells = Enumerable.Range(0, 5).Select(i => Box(grid, "C" + i, 0, 0, 1, 1)).ToArray();
        host.Step();
        // 230 wide holds two 100-wide cells with 10 between.
        Assert.Equal(new Rect(0, 0, 100, 50), cells[0].screenRect);
        Assert.Equal(new Rect(110, 0, 100, 50), cells[1].screenRect);
        Assert.Equal(new Rect(0, 55, 100, 50), cells[2].screenRect);
        Assert.Equal(new Rect(0, 110, 100, 50), cells[4].screenRect);
    }
}

public class RectSizeChangeTests
{
    /// <summary>Makes the parent as large as this element, as the foundation library's parent-size control does.</summary>
    sealed class FollowChild : UIBehaviour
    {
        /// <summary>
        /// Counts each call, including those that return early for want of a RectTransform parent,
        /// so the test can tell when the calls stop.
        /// </summary>
        public int changes;
        DrivenRectTransformTracker tracker;

        protected internal override void OnRectTransformDimensionsChange()
        {
            changes++;
            if (rectTransform?.parent is not RectTransform parent) return;
            // The old claim is dropped before a new one is added, so repeated size changes do not
            // pile up entries for the same parent.
            tracker.Clear();
            var r = rectTransform.rect;
            parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, r.width);
            parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, r.height);
            // Marks the parent's size as driven by this component; the test reads that back from
            // drivenProperties and drivenByObject.
            tracker.Add(this, parent, DrivenTransformProperties.SizeDelta);
        }

        /// <summary>
        /// Gives up the claim on the parent when the component is switched off. The parent keeps
        /// the size it last got.
        /// </summary>
        protected internal override void OnDisable() => tracker.Clear();
    }

    /// <summary>
    /// The size travels in a chain: LayoutElement states a preferred size, ContentSizeFitter
    /// applies it to the child, the child's change calls FollowChild, and that resizes the parent.
    /// </summary>
    [Fact]
    public void Elements_hear_of_size_changes_and_can_drive_their_parent()
    {
        using var host = UITestKit.Host();
        var canvas = UITestKit.Canvas();
        var parent = UITestKit.Box(canvas, "Bubble", 10, 10, 50, 50);
        var child = UITestKit.Box(parent, "Label", 0, 0, 10, 10);
        var fit = child.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var le = child.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 120; le.preferredHeight = 40;
        var follow = child.gameObject.AddComponent<FollowChild>();
        host.RunFrames(2);
        Assert.Equal(new Rect(10, 10, 120, 40), parent.screenRect);
        Assert.Equal(DrivenTransformProperties.SizeDelta, parent.drivenProperties);
        Assert.Same(follow, parent.drivenByObject);
        // Taken once the sizes have settled; a callback that kept setting itself off would raise
        // the count over the next three frames.
        int seen = follow.changes;
        host.RunFrames(3);
        Assert.Equal(seen, follow.changes); // no change, no call

        le.preferredWidth = 200;
        host.RunFrames(2);
        Assert.Equal(200, parent.rect.width);
        follow.enabled = false;
        // No frame runs after the switch, so disabling must release the parent at once.
        Assert.Equal(DrivenTransformProperties.None, parent.drivenProperties);
    }
}

public class RectPositionTakeoverTests
{
    [Fact]
    public void Positions_written_to_the_transform_before_layout_or_by_instantiate_are_kept()
    {
        using var host = UITestKit.Host();
        var canvas = UITestKit.Canvas();
        var a = UITestKit.Rect(canvas, "A", new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(20, 20));
        // Built by hand, because the test needs a RectTransform whose position is written before a
        // layout has seen it.
        var b = (RectTransform)new GameObject("B", typeof(RectTransform)).transform;
        b.SetParent(canvas.transform, false);
        b.sizeDelta = new Vector2(20, 20);
        b.localPosition = new Vector3(100, 50, 0); // before any layout
        host.Step();
        Assert.Equal(new Vector2(100, 50), b.anchoredPosition);
        // The pivot is at (740, 410) from the bottom-left, so the left edge is 740 - 10 = 730 and
        // the top is 720 - 420 = 300.
        Assert.Equal(new Rect(730, 300, 20, 20), b.screenRect);

        a.anchoredPosition = new Vector2(-200, 0);
        // The source was moved just above with no frame in between, so the copy must take the new
        // anchored position and not the last laid-out one.
        var copy = (RectTransform)EngineObject.Instantiate(a.gameObject, canvas.transform).transform;
        // This overload takes a world position, which must win over the anchored position copied
        // from the source.
        var placed = (RectTransform)EngineObject.Instantiate(a.gameObject, new Vector3(40, 40, 0), Quaternion.Identity, canvas.transform).transform;
        host.Step();
        Assert.Equal(new Vector2(-200, 0), copy.anchoredPosition);
        Assert.Equal(new Rect(430, 350, 20, 20), copy.screenRect);
        Assert.Equal(new Rect(30, 670, 20, 20), placed.screenRect); // world (40, 40) from the bottom-left
    }
}
