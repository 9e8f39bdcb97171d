/*
 * Arranges a group's children in equal cells, working one axis at a time as the layout pass calls
 * it. CalculateLayout reports the size the grid asks for, and SetLayout then places the children
 * along the same axis. The horizontal axis is finished before the vertical one starts, so a
 * flexible grid can derive its row count from a width that is already set. Placement takes its
 * columns and rows from GetCellCounts, which trims them to the children present.
 */
namespace Orvanta.Runtime;

public enum UiGridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

public enum UiGridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

/// <summary>
/// Lays the children out in cells of one size, row by row in sibling order from the start
/// corner; inactive children and those that ignore layout take no cell.
/// </summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    [Serialized] Vec2 m_CellSize = new(100f, 100f);
    [Serialized] Vec2 m_Spacing = Vec2.zero;
    [Serialized] UiGridConstraint m_Constraint = UiGridConstraint.Flexible;
    [Serialized] int m_ConstraintCount = 2;
    [Serialized] UiGridCorner m_StartCorner = UiGridCorner.UpperLeft;

    public Vec2 cellSize { get => m_CellSize; set => Set(ref m_CellSize, value); }
    public Vec2 spacing { get => m_Spacing; set => Set(ref m_Spacing, value); }
    public UiGridConstraint constraint { get => m_Constraint; set => Set(ref m_Constraint, value); }

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    public int constraintCount { get => m_ConstraintCount; set => Set(ref m_ConstraintCount, System.Math.Max(1, value)); }
    public UiGridCorner startCorner { get => m_StartCorner; set => Set(ref m_StartCorner, value); }

    /// <summary>
    /// A serialized value does not pass through the property setter, so the lower bound is applied
    /// again here; CeilDiv then gets a divisor of at least 1.
    /// </summary>
    int Count => System.Math.Max(1, m_ConstraintCount);

    public override void CalculateLayout(RectAxis axis)
    {
        base.CalculateLayout(axis);
        int n = layoutChildren.Count;
        if (axis == RectAxis.Horizontal)
        {
            int minColumns, preferredColumns;
            switch (m_Constraint)
            {
                case UiGridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = Count;
                    break;
                case UiGridConstraint.FixedRowCount:
                    minColumns = preferredColumns = CeilDiv(n, Count);
                    break;
                default:
                    // A flexible grid can shrink to one column but prefers a roughly square block:
                    // 10 children give a root of about 3.16, hence 4 columns.
                    minColumns = 1;
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                    break;
            }
            float pad = padding.horizontal;
            // The -1 means no opinion on flexible size.
            SetTotals(0, pad + Extent(minColumns, m_CellSize.x, m_Spacing.x), pad + Extent(preferredColumns, m_CellSize.x, m_Spacing.x), -1f);
        }
        else
        {
            int rows;
            switch (m_Constraint)
            {
                case UiGridConstraint.FixedColumnCount:
                    rows = CeilDiv(n, Count);
                    break;
                case UiGridConstraint.FixedRowCount:
                    rows = Count;
                    break;
                default:
                    // The column count comes from the current width, which is why the horizontal
                    // pass must come first.
                    rows = CeilDiv(n, FlexibleColumns());
                    break;
            }
            float h = padding.vertical + Extent(rows, m_CellSize.y, m_Spacing.y);
            SetTotals(1, h, h, -1f);
        }
    }

    /// <summary>
    /// Rounds up so a partly filled line still counts: 7 children in 3 columns give (7 + 2) / 3 = 3
    /// rows.
    /// </summary>
    static int CeilDiv(int n, int d) => d <= 0 ? n : (n + d - 1) / d;

    /// <summary>
    /// There is one gap fewer than cells: 3 cells of 100 with gaps of 10 take 320. Zero cells take
    /// nothing, not a negative gap.
    /// </summary>
    static float Extent(int cells, float cell, float gap) => cells <= 0 ? 0f : cells * cell + (cells - 1) * gap;

    int FlexibleColumns()
    {
        var self = rectTransform;
        if (self == null) return 1;
        float step = m_CellSize.x + m_Spacing.x;
        // A step of zero or less cannot divide the width, so all children share one row.
        if (step <= 0f) return System.Math.Max(1, layoutChildren.Count);
        // Adding one gap makes every column cost a full step: width 320 without padding gives 330
        // / 110 = 3. The 0.001 keeps rounding error from dropping a column that fits exactly.
        return System.Math.Max(1, (int)MathF.Floor((self.size.x - padding.horizontal + m_Spacing.x + 0.001f) / step));
    }

    /// <summary>Columns and rows the children use now.</summary>
    public (int columns, int rows) GetCellCounts()
    {
        int n = layoutChildren.Count;
        int columns = m_Constraint switch
        {
            UiGridConstraint.FixedColumnCount => Count,
            UiGridConstraint.FixedRowCount => CeilDiv(n, Count),
            _ => FlexibleColumns(),
        };
        // fewer children than columns: the block is as wide as the children
        columns = System.Math.Clamp(columns, 1, System.Math.Max(1, n));
        return (columns, System.Math.Max(1, CeilDiv(n, columns)));
    }

    public override void SetLayout(RectAxis axis)
    {
        if (rectTransform == null) return;
        int n = layoutChildren.Count;
        if (n == 0) return;
        var (columns, rows) = GetCellCounts();
        int ax = (int)axis;
        bool flipX = m_StartCorner == UiGridCorner.UpperRight || m_StartCorner == UiGridCorner.LowerRight;
        bool flipY = m_StartCorner == UiGridCorner.LowerLeft || m_StartCorner == UiGridCorner.LowerRight;
        float required = ax == 0 ? Extent(columns, m_CellSize.x, m_Spacing.x) : Extent(rows, m_CellSize.y, m_Spacing.y);
        float start = StartOffset(ax, required);
        for (int i = 0; i < n; i++)
        {
            // Children fill row by row, and flipping mirrors the index within the block: with 3
            // columns, child 3 is at column 0 of row 1, or column 2 from a right corner.
            int col = i % columns, row = i / columns;
            if (flipX) col = columns - 1 - col;
            if (flipY) row = rows - 1 - row;
            if (ax == 0) PlaceChild(layoutChildren[i], 0, start + (m_CellSize.x + m_Spacing.x) * col, m_CellSize.x);
            else PlaceChild(layoutChildren[i], 1, start + (m_CellSize.y + m_Spacing.y) * row, m_CellSize.y);
        }
    }
}
