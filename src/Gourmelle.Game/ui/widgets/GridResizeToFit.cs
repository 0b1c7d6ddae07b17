using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Makes the cells of the grid on its object square and sized so that the fixed number of columns (or rows) fills a bound.</summary>
public sealed class GridResizeToFit : UIBehaviour
{
    [SerializeField] UIRect? _bounds = null;

    GridLayoutGroup? _grid;

    protected override void Awake() => _grid = GetComponent<GridLayoutGroup>();

    protected override void Start() => UpdateGrid();

    protected override void OnRectDimensionsChanged() => UpdateGrid();

    /// <summary>Works the cell size out again.</summary>
    public void UpdateGrid()
    {
        if (_grid == null || _bounds == null) return;
        int n = _grid.constraintCount;
        float side;
        switch (_grid.constraint)
        {
            case GridLayoutGroup.Constraint.FixedColumnCount:
                side = _bounds.rect.width / n - _grid.spacing.x;
                break;
            case GridLayoutGroup.Constraint.FixedRowCount:
                side = _bounds.rect.height / n - _grid.spacing.y;
                break;
            default:
                return;
        }
        _grid.cellSize = new Vector2(side, side);
    }
}
