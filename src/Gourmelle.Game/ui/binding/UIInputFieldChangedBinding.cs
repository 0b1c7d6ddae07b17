/*
 * Awake takes the assigned rich and plain input fields, or those on its own object, and adds one
 * shared listener to each one found. Changed passes the text to InvokeCallback, and OnDestroy
 * removes the listener.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Calls the panel with the text after every change of its input field, as the player types.</summary>
public sealed class UIInputFieldChangedBinding : UIBaseBinding
{
    [SerializeField] RichInputField? _inputField = null;
    [SerializeField] InputField? _plainInputField = null;

    Action<string>? _onChanged;

    [UIBindableMethod] void OnChanged(string text) { }

    protected override void Awake()
    {
        if (_inputField == null) _inputField = GetComponent<RichInputField>();
        if (_plainInputField == null) _plainInputField = GetComponent<InputField>();
        // Kept in a field so that OnDestroy hands RemoveListener the same delegate that was added.
        _onChanged = Changed;
        if (_inputField != null) _inputField.onValueChanged.AddListener(_onChanged);
        if (_plainInputField != null) _plainInputField.onValueChanged.AddListener(_onChanged);
    }

    void Changed(string text) => InvokeCallback(text);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Still null if Awake has not run, and then no listener was added.
        if (_onChanged is null) return;
        if (_inputField != null) _inputField.onValueChanged.RemoveListener(_onChanged);
        if (_plainInputField != null) _plainInputField.onValueChanged.RemoveListener(_onChanged);
    }
}
