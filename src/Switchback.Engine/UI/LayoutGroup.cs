namespace Switchback.Engine.UI;

/// <summary>Places the active children of its element; the layout pass calls it before laying out the children.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Sets each child's anchors, position and (where controlled) size inside this element's rectangle.</summary>
    internal abstract void SetChildren(RectTransform self);

    /// <summary>The preferred size along an axis (0 horizontal, 1 vertical) from the children.</summary>
    internal abstract float CalculatePreferred(RectTransform self, int axis);

    protected static int ChildCount(RectTransform self)
    {
        int n = 0;
        for (int i = 0; i < self.childCount; i++) if (IsLaidOut(self.GetChild(i))) n++;
        return n;
    }

    protected static bool IsLaidOut(Transform t) =>
        t is RectTransform rt && rt.gameObject.activeSelf && !LayoutUtility.IgnoresLayout(rt);

    /// <summary>Puts a child's top-left corner at (x, y) from the parent's top-left, y downwards, at a size.</summary>
    protected static void Place(RectTransform self, RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = new(0, 1);
        child.anchorMax = new(0, 1);
        child.sizeDelta = new(w, h);
        var p = child.pivot;
        child.anchoredPosition = new(x + w * p.X, -y - h * (1 - p.Y));
        child.driven = true;
    }

    /// <summary>Offset of content of a size inside an available span by the alignment's fraction (0, 0.5 or 1).</summary>
    protected float AlignOffset(float available, float used, int axis)
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float f = (axis == 0 ? col : row) * 0.5f;
        return (available - used) * f;
    }
}
