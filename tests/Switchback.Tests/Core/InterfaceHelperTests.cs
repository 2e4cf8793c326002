/*
 * Checks two layout helpers on small object trees built by hand: the pixel size of an image under
 * a scaled canvas, and the content position that brings a child of a scroll view into sight. No
 * game manager is involved, so each test makes its own temporary host before any object and
 * disposes it at the end.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.UI;

namespace Switchback.Tests.Core;

public class InterfaceHelperTests
{
    /// <summary>
    /// In the second row 100.2 × 1.5 = 150.3 becomes 151, and in the third 33 × 0.5 = 16.5 becomes
    /// 17, while whole results such as 10 × 0.5 = 5 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 1f, 100, 40)]
    [InlineData(100.2f, 40f, 1.5f, 151, 60)]
    [InlineData(33f, 10f, 0.5f, 17, 5)]
    public void Pixel_size_is_the_rectangle_times_the_canvas_scale_rounded_up(float w, float h, float scale, int pw, int ph)
    {
        using var host = HeadlessHost.CreateTemporary();
        var canvasObject = new GameObject("canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleMode = ScaleMode.ConstantPixelSize;
        canvas.scaleFactor = scale;
        var imageObject = new GameObject("image", typeof(RectTransform));
        imageObject.transform.SetParent(canvasObject.transform, false);
        var rt = (RectTransform)imageObject.transform;
        // With both anchors on one point, sizeDelta is the size itself and not an addition to the
        // parent's size.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        var image = imageObject.AddComponent<Image>();
        host.Step();
        Assert.Equal((pw, ph), image.GetPixelSize());
    }

    /// <summary>
    /// On a scrolling axis the result is minus the sum of the viewport's and the child's positions:
    /// x = -(10 + 120) = -130 and y = -(5 - 30) = 25. On a fixed axis the child is left out, which
    /// gives -10 or -5.
    /// </summary>
    [Theory]
    [InlineData(true, false, -130f, -5f)]
    [InlineData(false, true, -10f, 25f)]
    [InlineData(true, true, -130f, 25f)]
    public void Snap_position_brings_the_child_into_view_on_the_scrolling_axes(bool horizontal, bool vertical, float x, float y)
    {
        using var host = HeadlessHost.CreateTemporary();
        var root = new GameObject("scroll", typeof(RectTransform));
        var scroll = root.AddComponent<ScrollRect>();
        var viewport = new GameObject("viewport", typeof(RectTransform));
        viewport.transform.SetParent(root.transform, false);
        viewport.transform.localPosition = new Vector3(10, 5, 0);
        var content = new GameObject("content", typeof(RectTransform));
        content.transform.SetParent(viewport.transform, false);
        var child = new GameObject("child", typeof(RectTransform));
        child.transform.SetParent(content.transform, false);
        child.transform.localPosition = new Vector3(120, -30, 0);
        scroll.viewport = (RectTransform)viewport.transform;
        scroll.content = (RectTransform)content.transform;
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        Assert.Equal(new Vector2(x, y), scroll.GetSnapToPositionToBringChildIntoView((RectTransform)child.transform));
    }
}
