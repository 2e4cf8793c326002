/*
 * Builds the host, canvases, rectangles and controls that interface tests share, and plays a
 * click. The builders take no host argument, so a test opens the host first and then creates
 * objects. Rect does the placing, Box turns top-left pixel coordinates into Rect's anchored ones
 * by negating y, and Button adds its components to a Box. ClickAt works on input alone and needs
 * an event system in the scene to have an effect.
 */
using System.Numerics;
using Switchback.Engine.Hosting;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

/// <summary>Small builders for interface tests: a 1280x720 headless host, a canvas and rectangles.</summary>
internal static class UITestKit
{
    public static HeadlessHost Host() => HeadlessHost.CreateTemporary(new HostOptions { width = 1280, height = 720 });

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        // A constant scale of 1 makes one canvas unit one window pixel, so tests can compare
        // positions with pixel numbers directly.
        c.scaleMode = ScaleMode.ConstantPixelSize;
        c.scaleFactor = 1;
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        // Anchors and pivot come first because the position and size that follow are measured
        // against them. With stretched anchors, size is what is added to the parent's span: zero
        // means equally large.
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle by its window-pixel box (origin top-left), anchored to the canvas's top-left.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, new(0, 1), new(0, 1), new(0, 1), new(x, -y), new(w, h));

    public static Button Button(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = Box(parent, name, x, y, w, h);
        // The image gives the pointer's ray something to hit, and the button something to tint.
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    public static EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Clicks at a window pixel: move there, press for one frame, release.</summary>
    public static void ClickAt(HeadlessHost host, float x, float y)
    {
        // Each change of input gets a frame of its own. The last Step handles the release, so the
        // click's result can be checked on return.
        host.input.MovePointer(new Vector2(x, y));
        host.Step();
        host.input.Press(KeyCode.Mouse0);
        host.Step();
        host.input.Release(KeyCode.Mouse0);
        host.Step();
    }
}
