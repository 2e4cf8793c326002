/*
 * Puts the children that take part in layout into equal cells inside the padding. Grid turns the
 * child count into columns and rows; CalculatePreferred measures that grid and SetChildren places
 * children in it, so both agree while the count and rectangle stay the same. A flexible constraint
 * reads the element's current rectangle, which must therefore be set before either call.
 */
using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>Children in cells of one size, row by row (or column by column), with an optional fixed count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    (int cols, int rows) Grid(RectTransform self, int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        // Rounds the other count up so a partly filled last line still gets its row: 7 children in
        // 3 columns give (7 + 2) / 3 = 3 rows.
        if (constraint == Constraint.FixedColumnCount) { cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; }
        else if (constraint == Constraint.FixedRowCount) { rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; }
        else
        {
            var r = self.rect;
            if (startAxis == Axis.Horizontal)
            {
                // A row has one gap fewer than it has cells, so one spacing is added before
                // dividing, and 0.001 absorbs float rounding. Width 320 with cells of 100 and
                // spacing 10 gives 330 / 110 = 3 columns.
                cols = Math.Max(1, (int)((r.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (n + cols - 1) / cols;
            }
            else
            {
                rows = Math.Max(1, (int)((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                cols = (n + rows - 1) / rows;
            }
        }
        return (cols, rows);
    }

    internal override float CalculatePreferred(RectTransform self, int axis)
    {
        var (cols, rows) = Grid(self, ChildCount(self));
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void SetChildren(RectTransform self)
    {
        int n = ChildCount(self);
        var (cols, rows) = Grid(self, n);
        // Leaves before the cell arithmetic below, which would divide by zero columns or rows.
        if (n == 0) return;
        var r = self.rect;
        float usedW = cols * cellSize.X + (cols - 1) * spacing.X, usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float ox = padding.left + AlignOffset(r.width - padding.horizontal, usedW, 0);
        float oy = padding.top + AlignOffset(r.height - padding.vertical, usedH, 1);
        int k = 0;
        for (int i = 0; i < self.childCount; i++)
        {
            var t = self.GetChild(i);
            if (!IsLaidOut(t)) continue;
            // k counts placed children only, so skipped ones leave no hole. With 3 columns, k = 4
            // lands in column 1, row 1.
            int col = startAxis == Axis.Horizontal ? k % cols : k / rows;
            int row = startAxis == Axis.Horizontal ? k / cols : k % rows;
            Place(self, (RectTransform)t, ox + col * (cellSize.X + spacing.X), oy + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            k++;
        }
    }
}
