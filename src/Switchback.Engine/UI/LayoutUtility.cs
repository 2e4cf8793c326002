/*
 * Finds the size an element wants. A preferred size set on an enabled LayoutElement wins;
 * otherwise an enabled LayoutGroup is measured, which can call back here for its children, and
 * only without one is an enabled Graphic asked.
 */
namespace Switchback.Engine.UI;

/// <summary>The sizes layout groups and fitters read from an element: a layout element's override, a nested group's, or its graphic's.</summary>
public static class LayoutUtility
{
    static T? Enabled<T>(RectTransform rt) where T : Behaviour
    {
        var c = rt.gameObject.GetComponent<T>();
        return c is not null && c.enabled ? c : null;
    }

    public static bool IgnoresLayout(RectTransform rt) => Enabled<LayoutElement>(rt)?.ignoreLayout == true;

    public static float GetPreferredWidth(RectTransform rt)
    {
        var le = Enabled<LayoutElement>(rt);
        if (le is not null && le.preferredWidth >= 0) return le.preferredWidth;
        float v = 0;
        if (Enabled<LayoutGroup>(rt) is LayoutGroup g) v = g.CalculatePreferred(rt, 0);
        else if (Enabled<Graphic>(rt) is Graphic gr) v = gr.PreferredWidth();
        // A minimum raises only a measured size: 40 with a minimum of 60 gives 60. An explicit
        // preferred size has already returned.
        if (le is not null && le.minWidth > v) v = le.minWidth;
        return v;
    }

    public static float GetPreferredHeight(RectTransform rt)
    {
        var le = Enabled<LayoutElement>(rt);
        if (le is not null && le.preferredHeight >= 0) return le.preferredHeight;
        float v = 0;
        if (Enabled<LayoutGroup>(rt) is LayoutGroup g) v = g.CalculatePreferred(rt, 1);
        else if (Enabled<Graphic>(rt) is Graphic gr) v = gr.PreferredHeight(rt.rect.width);
        if (le is not null && le.minHeight > v) v = le.minHeight;
        return v;
    }

    public static float GetFlexible(RectTransform rt, int axis)
    {
        var le = Enabled<LayoutElement>(rt);
        if (le is null) return 0;
        // Turns the "not set" value of -1 into weight 0.
        return Math.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
    }

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
}
