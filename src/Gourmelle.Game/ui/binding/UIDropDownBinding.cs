using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Selects an option of the drop-down on its object from a bound index, and calls the panel with the index and text chosen.</summary>
[RequireComponent(typeof(Dropdown))]
public sealed class UIDropDownBinding : UIBaseBinding
{
    Dropdown? _dropdown;
    List<DropdownOption>? _options;
    Action<int>? _onChanged;

    [UIBindableMethod] void ValueChanged(int index, string text) { }

    protected override void Awake() => _ = dropdown;

    Dropdown? dropdown
    {
        get
        {
            if (_dropdown != null) return _dropdown;
            _dropdown = GetComponent<Dropdown>();
            if (_dropdown == null) return null;
            _options = _dropdown.options;
            _dropdown.onValueChanged.AddListener(_onChanged ??= Changed);
            return _dropdown;
        }
    }

    void Changed(int index)
    {
        // the control may have been given a new option list since
        var options = _dropdown != null ? _dropdown.options : _options;
        string text = options is not null && index >= 0 && index < options.Count ? options[index].text : "";
        InvokeCallback(index, text);
    }

    [UIBindableProperty]
    public int Value
    {
        set
        {
            if (dropdown is { } d) d.value = value;
        }
    }
}
