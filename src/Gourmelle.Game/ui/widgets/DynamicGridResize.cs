using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Lets the grid on its object have as many columns (or rows) as it has children, up to a limit.</summary>
public sealed class DynamicGridResize : Behaviour
{
    [SerializeField] int _maxConstraintCount = 4;

    GridLayoutGroup? _gridLayout;

    protected override void Awake() => _gridLayout = GetComponent<GridLayoutGroup>();

    protected override void OnEnable() => Resize();

    protected override void OnTransformChildrenChanged() => Resize();

    void Resize()
    {
        if (_gridLayout != null) _gridLayout.constraintCount = Math.Min(transform.childCount, _maxConstraintCount);
    }
}
