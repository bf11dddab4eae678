/*
 * Lays children out in equal cells, going by their number and not by their own sizes. GridSize
 * turns the child count, the constraint and the inner size into columns and rows, and both other
 * methods build on it. Measure reports the space the grid wants along one axis, and
 * ArrangeChildren places each child from its index in rectChildren. A flexible grid depends on the
 * current rectangle, so its rows and columns can change when the rectangle does.
 */
using System.Numerics;

namespace Engine;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    /// <summary>Fill a row, then the next.</summary>
    Horizontal,
    /// <summary>Fill a column, then the next.</summary>
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns (or rows) as fit.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, row by row or column by column from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Used only by the two fixed constraints; values below 1 count as 1, and more than the number
    /// of children has no further effect.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows for the current children and rectangle.</summary>
    public (int Columns, int Rows) GridSize()
    {
        int n = rectChildren.Count;
        if (n == 0) return (0, 0);
        int count = Math.Max(1, ConstraintCount);
        int cols, rows;
        var inner = InnerSize();
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cols = Math.Min(count, n);
            // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows, the
            // last one partly filled.
            rows = (n + cols - 1) / cols;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Min(count, n);
            cols = (n + rows - 1) / rows;
        }
        else if (StartAxis == GridAxis.Horizontal)
        {
            // N cells have only N - 1 gaps, so one gap is added to the width before dividing:
            // width 320, cell 100 and gap 10 give 330 / 110 = 3. The small extra keeps rounding
            // from losing a column on an exact fit, and the clamp keeps one column even when none
            // fits.
            cols = Math.Clamp((int)MathF.Floor((inner.X + Spacing.X + 1e-3f) / (CellSize.X + Spacing.X)), 1, n);
            rows = (n + cols - 1) / cols;
        }
        else
        {
            rows = Math.Clamp((int)MathF.Floor((inner.Y + Spacing.Y + 1e-3f) / (CellSize.Y + Spacing.Y)), 1, n);
            cols = (n + rows - 1) / rows;
        }
        return (cols, rows);
    }

    private protected override (float Min, float Preferred, float Flexible) Measure(RectAxis axis)
    {
        int n = rectChildren.Count;
        float cell = axis == RectAxis.Horizontal ? CellSize.X : CellSize.Y;
        float gap = axis == RectAxis.Horizontal ? Spacing.X : Spacing.Y;
        float pad = PaddingTotal(axis);
        if (n == 0) return (pad, pad, 0f);
        int lines;
        if (axis == RectAxis.Horizontal && Constraint == GridConstraint.Flexible && StartAxis == GridAxis.Horizontal)
        {
            // A free number of columns prefers a square-ish grid.
            int pref = (int)MathF.Ceiling(MathF.Sqrt(n));
            // The minimum is a single column. For 5 children the root 2.24 rounds up to 3, so the
            // preferred width is three cells and two gaps plus padding.
            return (pad + cell, pad + pref * cell + (pref - 1) * gap, 0f);
        }
        // Minimum and preferred are equal here. In a flexible grid filled by rows, the height
        // follows from the columns that fit the current width, so the width must be settled first.
        var (cols, rows) = GridSize();
        lines = axis == RectAxis.Horizontal ? cols : rows;
        float size = pad + lines * cell + (lines - 1) * gap;
        return (size, size, 0f);
    }

    private protected override void ArrangeChildren()
    {
        var (cols, rows) = GridSize();
        int n = rectChildren.Count;
        var inner = InnerSize();
        float usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Leftover space is shared out by the alignment; it is negative when the cells overflow,
        // which moves the start back past the padding for a fraction above zero.
        float x0 = Padding.Left + (inner.X - usedW) * AlignmentFraction(RectAxis.Horizontal);
        float y0 = Padding.Top + (inner.Y - usedH) * AlignmentFraction(RectAxis.Vertical);
        bool flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal)
            {
                col = i % cols;
                row = i / cols;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }
            // Mirroring the index makes filling begin at the far side: with 3 columns, column 0
            // becomes 2, so a partial row leaves its gap on the left.
            if (flipX) col = cols - 1 - col;
            if (flipY) row = rows - 1 - row;
            var child = rectChildren[i];
            SetChildAlongAxis(child, RectAxis.Horizontal, x0 + col * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(child, RectAxis.Vertical, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
