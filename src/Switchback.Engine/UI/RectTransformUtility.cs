using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>Screen points (window pixels from the bottom-left, as pointer events give them) against interface rectangles.</summary>
public static class RectTransformUtility
{
    static float ScreenHeight => EngineContext.Current?.graphics?.height ?? 720;

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>The screen point in the rectangle's own units (relative to its pivot, y up); false when the rectangle is flattened.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Matrix4x4.Invert(rect.localToWorldMatrix, out var inv)) return false;
        localPoint = Vector3.Transform(new Vector3(screenPoint, 0), inv).XY();
        return true;
    }

    /// <summary>A world point of a screen canvas as a screen point (they are the same on an overlay canvas).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => worldPoint.XY();

    /// <summary>Window pixels (origin top-left, as Input.mousePosition) to a screen point (origin bottom-left).</summary>
    public static Vector2 WindowToScreenPoint(Vector2 windowPixel) => new(windowPixel.X, ScreenHeight - windowPixel.Y);
}
