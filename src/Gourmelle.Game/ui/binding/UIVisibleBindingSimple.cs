namespace com.quorvane.ui;

/// <summary>Activates or deactivates its own object from a bound bool, or a bound int compared with <see cref="flagValue"/>.</summary>
public sealed class UIVisibleBindingSimple : UIBaseBinding
{
    /// <summary>The same comparison modes as <see cref="UIVisibleBinding.ComparisonMode"/>.</summary>
    public enum ComparisonMode
    {
        Equal = 0,
        LessOrEqual = 1,
        GreaterOrEqual = 2,
        Less = 3,
        Greater = 4,
        NotEqual = 5,
    }

    /// <summary>If equal to this value set visible.</summary>
    public int flagValue;
    [SerializeField] ComparisonMode _comparisonMode = ComparisonMode.Equal;
    [SerializeField] bool _negate = false;

    [UIBindableProperty]
    public bool Value { set => CachedGO.SetActive(value != _negate); }

    [UIBindableProperty]
    public int ValueFlags
    {
        set => CachedGO.SetActive(UIVisibleBinding.Compare(value, flagValue, (UIVisibleBinding.ComparisonMode)_comparisonMode) != _negate);
    }
}
