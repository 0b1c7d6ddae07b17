using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Sets the toggle on its object from a bound bool (or switches it on when a bound string equals
/// <see cref="_id"/>), and calls the panel when it changes: with the state, or with the id and the state.
/// </summary>
[RequireComponent(typeof(Toggle))]
public sealed class UIToggleBinding : UIBaseBinding
{
    [SerializeField, FormerlyStoredAs("_data")] string _id = "";
    Toggle? _toggle;
    Action<bool>? _onChanged;

    [UIBindableMethod] void OnChanged(bool isOn) { }
    [UIBindableMethod] void OnChangedWithID(string id, bool isOn) { }

    protected override void Awake() => _ = toggle;

    Toggle? toggle
    {
        get
        {
            if (_toggle != null) return _toggle;
            _toggle = GetComponent<Toggle>();
            if (_toggle != null) _toggle.onValueChanged.AddListener(_onChanged ??= Changed);
            return _toggle;
        }
    }

    void Changed(bool isOn)
    {
        InvokeCallback(isOn);
        InvokeCallback(_id, isOn);
    }

    [UIBindableProperty]
    public bool IsOn
    {
        set
        {
            if (toggle is var t && t != null) t.isOn = value;
        }
    }

    [UIBindableProperty]
    public string? TurnOnIfID
    {
        set
        {
            if (value == _id && toggle is var t && t != null) t.isOn = true;
        }
    }
}
