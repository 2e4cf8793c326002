/*
 * Lays children out along the main axis the subclass names (0 horizontal, 1 vertical) and aligns
 * or stretches them on the other. CalculatePreferred sums sizes along the main axis and takes the
 * largest across it. SetChildren walks the children twice: first to total their sizes and flexible
 * weights, then to place them with the leftover space shared out. Both use ChildSize, so measuring
 * and placing start from the same sizes.
 */
namespace Switchback.Engine.UI;

/// <summary>Children in a row or a column with spacing; optionally sized to their preferred sizes and stretched to fill.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    public bool reverseArrangement;

    protected abstract int mainAxis { get; }

    /// <summary>
    /// A controlled axis takes the child's preferred size; an uncontrolled one keeps the size its
    /// rectangle has now, which Place then writes back unchanged.
    /// </summary>
    float ChildSize(RectTransform child, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        if (control) return LayoutUtility.GetPreferredSize(child, axis);
        var r = child.rect;
        return axis == 0 ? r.width : r.height;
    }

    internal override float CalculatePreferred(RectTransform self, int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0, max = 0;
        int n = 0;
        for (int i = 0; i < self.childCount; i++)
        {
            var t = self.GetChild(i);
            if (!IsLaidOut(t)) continue;
            float s = ChildSize((RectTransform)t, axis);
            total += s; max = MathF.Max(max, s); n++;
        }
        if (axis == mainAxis) return pad + total + spacing * Math.Max(0, n - 1);
        return pad + max;
    }

    internal override void SetChildren(RectTransform self)
    {
        var r = self.rect;
        int main = mainAxis, cross = 1 - main;
        float mainSpan = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float crossSpan = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        int n = ChildCount(self);
        if (n == 0) return;

        float used = 0, flexTotal = 0;
        for (int i = 0; i < self.childCount; i++)
        {
            var t = self.GetChild(i);
            if (!IsLaidOut(t)) continue;
            var c = (RectTransform)t;
            used += ChildSize(c, main);
            flexTotal += LayoutUtility.GetFlexible(c, main);
        }
        used += spacing * (n - 1);
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        float extra = MathF.Max(0, mainSpan - used);
        float perChild = 0;
        // Leftover space goes to children only when this group controls their main size. Flexible
        // weights take precedence over force expand, which splits it evenly.
        if (controlMain && extra > 0)
        {
            if (flexTotal > 0) perChild = -1; // shared by flexible weight below
            else if (expandMain) perChild = extra / n;
        }
        // Alignment matters only when no leftover is handed out, since shared space fills the
        // span. If the children overflow, the offset is negative for centre or end alignment, and
        // they stick out at the start.
        float pos = perChild == 0 ? AlignOffset(mainSpan, used, main) : 0;
        for (int k = 0; k < self.childCount; k++)
        {
            // Walks the children backwards when reversed: three children are placed in the order
            // 2, 1, 0, still from the left or top.
            int i = reverseArrangement ? self.childCount - 1 - k : k;
            var t = self.GetChild(i);
            if (!IsLaidOut(t)) continue;
            var c = (RectTransform)t;
            float sMain = ChildSize(c, main);
            if (perChild > 0) sMain += perChild;
            else if (perChild < 0) sMain += extra * LayoutUtility.GetFlexible(c, main) / flexTotal;
            bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
            bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
            float sCross = controlCross && expandCross ? crossSpan : ChildSize(c, cross);
            float crossPos = AlignOffset(crossSpan, sCross, cross);
            if (main == 0) Place(self, c, padding.left + pos, padding.top + crossPos, sMain, sCross);
            else Place(self, c, padding.left + crossPos, padding.top + pos, sCross, sMain);
            pos += sMain + spacing;
        }
    }
}
