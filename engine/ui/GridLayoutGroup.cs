/*
 * Arranges layout children in a grid of equal cells, one axis per call. Gather turns the child
 * count and the constraint into minimum and preferred totals; Apply works out the columns again
 * and gives each child its cell. A flexible grid derives its columns from the current width, so
 * the width must be settled before Gather runs for the height. Both passes pick children with the
 * same test, so a skipped child leaves no hole.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Cells of one size filled row by row from the upper left. With a fixed column count c and n children the block
/// is min(c, n) cells wide and ceil(n / c) high, placed by the child alignment.
/// Preferred height = padding + rows·cellH + (rows − 1)·spacingY.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 cellSize = new(100, 100), spacing;
    GridConstraint constraint;
    int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }
    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }
    /// <summary>
    /// At least 1, because both passes divide by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, Math.Max(1, value)); }

    int CountChildren()
    {
        int n = 0;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (UiLayout.IsLayoutChild(kids[i], out _)) n++;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Gather(int axis)
    {
        int n = CountChildren();
        if (axis == 0)
        {
            // A flexible grid can shrink to one column and prefers a near-square block: 7 children
            // give ceil(√7) = 3 columns. A fixed row count derives the columns instead: 5 children
            // in 2 rows give ceil(2.499) = 3.
            int minColumns, preferredColumns;
            if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
            else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
            else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            SetTotals(0, Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
                Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, 0);
        }
        else
        {
            int rows;
            if (constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
            else if (constraint == GridConstraint.FixedRowCount) rows = constraintCount;
            else
            {
                float width = RectTransform.Width;
                // A row has one gap fewer than it has cells, so one spacing is added before
                // dividing: width 320 without padding, cells of 100 and spacing 10 give 330 / 110
                // = 3. The 0.001 keeps an exact fit from rounding down to 2.
                int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)columns);
            }
            float h = Padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
            SetTotals(1, h, h, 0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Apply(int axis)
    {
        int n = CountChildren();
        // Math.Clamp below would throw with an upper bound of 0.
        if (n == 0) return;
        var rt = RectTransform;
        int columns;
        if (constraint == GridConstraint.FixedColumnCount) columns = constraintCount;
        else if (constraint == GridConstraint.FixedRowCount) columns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else columns = Math.Max(1, (int)MathF.Floor((rt.Width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        // Columns beyond the child count are dropped so the alignment acts on occupied cells: 2
        // children in 5 columns make a block 2 wide.
        int actualColumns = Math.Clamp(columns, 1, n);
        int actualRows = (int)MathF.Ceiling(n / (float)actualColumns - 0.001f);
        float required = axis == 0
            ? actualColumns * cellSize.X + (actualColumns - 1) * spacing.X
            : actualRows * cellSize.Y + (actualRows - 1) * spacing.Y;
        float start = StartOffset(axis, required);
        int index = 0;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!UiLayout.IsLayoutChild(kids[i], out var child)) continue;
            // The index counts layout children, not all kids: with 3 columns, index 4 lands in
            // column 1, row 1.
            int column = index % actualColumns, row = index / actualColumns;
            if (axis == 0) Place(child, 0, start + (cellSize.X + spacing.X) * column, cellSize.X);
            else Place(child, 1, start + (cellSize.Y + spacing.Y) * row, cellSize.Y);
            index++;
        }
    }
}
