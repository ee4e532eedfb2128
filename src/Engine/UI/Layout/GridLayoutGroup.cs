/*
 * Places children in equal cells, ignoring the sizes they ask for. The horizontal calculation
 * gathers the children through the base class, so it has to run before the other passes. The
 * calculations turn the constraint and child count into a requested size; the horizontal layout
 * pass then sets cell sizes, and the vertical one works out columns and rows and positions every
 * child on both axes. Positions wait for that last pass because a flexible grid needs its final
 * width and height.
 */
using System.Numerics;

using Engine.Rendering;

namespace Engine.UI.Layout;

/// <summary>Lays its children out in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _corner;
    private Axis _axis;
    private Vector2 _cell = new(100, 100), _spacing;
    private ConstraintMode _constraint;
    private int _count = 2;

    public Corner StartCorner { get => _corner; set { _corner = value; SetDirty(); } }
    /// <summary>Along which axis cells fill first.</summary>
    public Axis StartAxis { get => _axis; set { _axis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cell; set { _cell = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public ConstraintMode Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because it is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = System.Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count, min, preferred;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount: min = preferred = _count; break;
            // Columns needed to hold n cells in _count rows: 7 cells in 3 rows give 2.33, rounded
            // up to 3. The small subtraction keeps an exact quotient from being rounded up by
            // float error.
            case ConstraintMode.FixedRowCount: min = preferred = (int)MathF.Ceiling(n / (float)_count - 0.001f); break;
            // Asks for at least one column and prefers a roughly square grid: 10 children give a
            // root of 3.16, so 4 columns.
            default: min = 1; preferred = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        // The last cell has no gap after it, so one spacing comes off: 3 columns of 100 with
        // spacing 10 ask for 320 plus padding. The -1 reports no flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cell.X + _spacing.X) * min - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * preferred - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count, rows;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount: rows = (int)MathF.Ceiling(n / (float)_count - 0.001f); break;
            case ConstraintMode.FixedRowCount: rows = _count; break;
            default:
                float width = RectTransform.Rect.Width;
                // Adding one spacing makes up for the last cell's missing gap: width 320 with
                // cells of 100 and spacing 10 gives 330 / 110 = 3 per row. This reads the rect's
                // width, so widths must already be set.
                int perRow = System.Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)perRow);
                break;
        }
        float space = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // Widths and heights are both set in the horizontal pass; positions in the vertical one.
            foreach (var child in RectChildren)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = _cell;
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellsX = 1, cellsY = 1;
        if (_constraint == ConstraintMode.FixedColumnCount)
        {
            cellsX = _count;
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == ConstraintMode.FixedRowCount)
        {
            cellsY = _count;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less would never fill the line, so the count becomes unbounded and
            // the clamps below cut it to the number of children.
            cellsX = _cell.X + _spacing.X <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            cellsY = _cell.Y + _spacing.Y <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
        }
        // Corner values encode right as the odd ones and lower as 2 and above.
        int cornerX = (int)_corner % 2, cornerY = (int)_corner / 2;
        int perMain, actualX, actualY;
        if (_axis == Axis.Horizontal)
        {
            perMain = cellsX;
            // Counts only the columns in use, so 2 children in a 5-column grid are aligned as a
            // block of 2 columns.
            actualX = System.Math.Clamp(cellsX, 1, System.Math.Max(1, n));
            actualY = System.Math.Clamp(cellsY, 1, System.Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = System.Math.Clamp(cellsY, 1, System.Math.Max(1, n));
            actualX = System.Math.Clamp(cellsX, 1, System.Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        var required = new Vector2(actualX * _cell.X + (actualX - 1) * _spacing.X, actualY * _cell.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_axis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors within the used columns: with 3 of them, child 0 moves from column 0 to
            // column 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cell.X + _spacing.X) * x, _cell.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cell.Y + _spacing.Y) * y, _cell.Y);
        }
    }
}
