namespace com.quorvane.ui;

/// <summary>Activates its own object exactly when the bound int equals <see cref="value"/>.</summary>
public sealed class UIVisibleBindingConditional : UIBaseBinding
{
    public int value = 1;

    [UIBindableProperty]
    public int Value { set => CachedGO.SetActive(value == this.value); }
}
