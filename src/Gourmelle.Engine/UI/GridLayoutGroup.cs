/*
 * Lays children out in equal cells through four overrides, each building on the state left by the
 * ones before. The two Calculate methods turn the child count and constraint into a wanted width,
 * then a wanted height. The two SetLayout methods share SetCellsAlongAxis, which only sizes the
 * children on the horizontal pass and places them on both axes on the vertical one. Width has to
 * be settled before the vertical steps, because a flexible grid derives its column count from the
 * rect's current width.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Arranges its children in cells of one size, filling rows (or columns) from a start corner.
/// The number of columns or rows may be fixed; otherwise as many fit as the rect allows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: the remainder by 2 selects right and the quotient by 2 selects
    /// lower, so reordering the values breaks SetCellsAlongAxis.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] Corner _startCorner = Corner.UpperLeft;
    [SerializeField] Axis _startAxis = Axis.Horizontal;
    [SerializeField] Vector2 _cellSize = new(100, 100);
    [SerializeField] Vector2 _spacing;
    [SerializeField] Constraint _constraint = Constraint.Flexible;
    /// <summary>
    /// Read only under the two fixed constraints; a flexible grid ignores it.
    /// </summary>
    [SerializeField] int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    /// <summary>Horizontal fills a row before starting the next; vertical fills columns.</summary>
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Raised to at least 1 because the layout divides by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up so a part-filled column counts: 7 children in 3 rows give 2.33, hence
                // 3 columns. The small subtraction keeps float error on an exact division from
                // adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give 3.16, so 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // N cells have N - 1 gaps, so one spacing is taken back: 3 columns of 100 with spacing 10
        // and padding 20 ask for 340.
        SetLayoutInputForAxis(
            _padding.horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            _padding.horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                int columns = CellsThatFit(rect.rect.width, _padding.horizontal, _cellSize.x, _spacing.x);
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        // Serves as both minimum and preferred height, since the row count is already decided by
        // this point.
        float minSpace = _padding.vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Adds one spacing to the room because the last cell needs no gap after it: 320 wide with
    /// cells of 100 and spacing 10 gives 330 / 110, so 3. A step of zero or less would make the
    /// division meaningless, so the count is then unbounded and callers limit it by the number of
    /// children.
    /// </summary>
    static int CellsThatFit(float size, int padding, float cell, float spacing) =>
        cell + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size - padding + spacing + 0.001f) / (cell + spacing)));

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int count = rectChildren.Count;
        if (axis == 0)
        {
            // sizes first, so that anything under the cells can lay out against them; places come in the vertical pass
            for (int i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                child.anchorMin = Vector2.up;
                child.anchorMax = Vector2.up;
                child.sizeDelta = _cellSize;
            }
            return;
        }
        float width = rect.rect.size.x, height = rect.rect.size.y;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = _constraintCount;
                cellCountY = count > cellCountX ? count / cellCountX + (count % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = count > cellCountY ? count / cellCountY + (count % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                cellCountX = CellsThatFit(width, _padding.horizontal, _cellSize.x, _spacing.x);
                cellCountY = CellsThatFit(height, _padding.vertical, _cellSize.y, _spacing.y);
                break;
        }
        // LowerRight (3) gives 1 and 1; LowerLeft (2) gives 0 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to the children present, so 2 children with room for 5 columns are
            // positioned as a block 2 wide.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        float requiredX = actualX * _cellSize.x + (actualX - 1) * _spacing.x;
        float requiredY = actualY * _cellSize.y + (actualY - 1) * _spacing.y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            int posX, posY;
            if (_startAxis == Axis.Horizontal)
            {
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            // Mirrors the index inside the block: in 3 columns, the first child moves from column
            // 0 to 2.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, startX + (_cellSize.x + _spacing.x) * posX, _cellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, startY + (_cellSize.y + _spacing.y) * posY, _cellSize.y);
        }
    }
}
