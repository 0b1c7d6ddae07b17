using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Selects an option of the drop-down on its object from a bound index, and calls the panel with
/// the index and text chosen. The plain and the rich-text drop-down bindings share it.
/// </summary>
public abstract class DropDownBindingBase<TDropdown> : UIBaseBinding where TDropdown : DropdownBase
{
    TDropdown? _dropdown;
    Action<int>? _onChanged;

    [UIBindableMethod] void ValueChanged(int index, string text) { }

    protected override void Awake() => _ = dropdown;

    TDropdown? dropdown
    {
        get
        {
            if (_dropdown != null) return _dropdown;
            _dropdown = GetComponent<TDropdown>();
            if (_dropdown == null) return null;
            _dropdown.onValueChanged.AddListener(_onChanged ??= Changed);
            return _dropdown;
        }
    }

    void Changed(int index)
    {
        // the control's list as it is now: it may have been given new options since
        var options = _dropdown!.options;
        string text = index >= 0 && index < options.Count ? options[index].text : "";
        InvokeCallback(index, text);
    }

    [UIBindableProperty]
    public int Value
    {
        set
        {
            if (dropdown is var d && d != null) d.value = value;
        }
    }
}
