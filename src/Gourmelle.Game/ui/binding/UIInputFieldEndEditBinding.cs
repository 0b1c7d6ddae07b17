/*
 * Subscribe, run from Awake, finds the rich and plain input fields and attaches EndEdit to each
 * one found. EndEdit passes the text to InvokeCallback and may then empty the fields; OnDestroy
 * detaches the same delegate.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Calls the panel with the text when editing of its input field ends; optionally clears the field then.</summary>
public sealed class UIInputFieldEndEditBinding : UIBaseBinding
{
    [SerializeField] RichInputField? _inputField = null;
    [SerializeField] InputField? _plainInputField = null;
    [SerializeField] bool _clearOnSubmit = false;

    Action<string>? _onEndEdit;
    bool _subscribed;

    [UIBindableMethod] void OnEndEdit(string text) { }

    protected override void Awake() => Subscribe();

    void Subscribe()
    {
        // A second pass would add the listener again, and one end of editing would call the panel
        // twice.
        if (_subscribed) return;
        _subscribed = true;
        if (_inputField == null) _inputField = GetComponent<RichInputField>();
        if (_plainInputField == null) _plainInputField = GetComponent<InputField>();
        _onEndEdit ??= EndEdit;
        if (_inputField != null) _inputField.onEndEdit.AddListener(_onEndEdit);
        if (_plainInputField != null) _plainInputField.onEndEdit.AddListener(_onEndEdit);
    }

    void EndEdit(string text)
    {
        // The call comes before the clearing, so a handler that reads the field itself still finds
        // the text.
        InvokeCallback(text);
        if (!_clearOnSubmit) return;
        // Both fields are emptied, whichever of them raised the event.
        if (_inputField != null) _inputField.text = "";
        if (_plainInputField != null) _plainInputField.text = "";
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed || _onEndEdit is null) return;
        if (_inputField != null) _inputField.onEndEdit.RemoveListener(_onEndEdit);
        if (_plainInputField != null) _plainInputField.onEndEdit.RemoveListener(_onEndEdit);
    }
}
