using com.quorvane.engine.core;

namespace com.quorvane.engine.ui;

/// <summary>
/// A text field that shows its text through a <see cref="RichText"/>: markup in the text is read
/// while the field is not editing, and shown as typed while it is.
/// </summary>
public sealed class RichInputField : InputFieldBase
{
    protected override void Awake()
    {
        base.Awake();
        if (_textComponent != null && _textComponent is not RichText)
            Log.Warning($"Rich input field '{name}' shows its text through a plain Text; use a RichText.", this);
    }
}
