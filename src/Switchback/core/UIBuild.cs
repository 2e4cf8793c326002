/*
 * Builds screen objects in two steps: Rect creates a RectTransform and places it under a parent,
 * then Image, Label or Button adds its component to that same object and returns it. Stretch and
 * Centered are Rect with preset anchors, and Canvas makes a root to build under.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback;

/// <summary>Small builders for screens made in code: rectangles, panels, labels and buttons on a canvas.</summary>
public static class UIBuild
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>()!;
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.sortingOrder = sortingOrder;
        // Lets pointer input reach the buttons placed on this canvas.
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
        // Size is relative to the anchors: with Stretch's anchors, 0 to 1, a zero size fills the
        // parent, while with Centered's equal anchors it is the actual size.
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Fills the parent.</summary>
    public static RectTransform Stretch(Component parent, string name) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Centred on the parent's centre, offset by pos (y up).</summary>
    public static RectTransform Centered(Component parent, string name, Vector2 pos, Vector2 size) =>
        Rect(parent, name, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), pos, size);

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null)
    {
        var img = rt.gameObject.AddComponent<Image>()!;
        img.color = color;
        // Without a sprite the image keeps its default type and shows only the color.
        if (sprite is not null) { img.sprite = sprite; img.type = ImageType.Sliced; }
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, TextAnchor align, Color color, FontStyle style = FontStyle.Normal)
    {
        var t = rt.gameObject.AddComponent<Text>()!;
        t.text = text; t.fontSize = size; t.alignment = align; t.color = color; t.fontStyle = style;
        // A label takes no pointer hits, so one laid over a button does not block it.
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(RectTransform rt, Sprite? sprite, Color color)
    {
        var img = Image(rt, color, sprite);
        var b = rt.gameObject.AddComponent<Button>()!;
        // The background image doubles as the graphic the button acts on.
        b.targetGraphic = img;
        return b;
    }
}
