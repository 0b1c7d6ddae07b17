namespace com.quorvane.engine.ui;

/// <summary>The caret and the selection of a text field, drawn over its text; made by the field when it first edits.</summary>
internal sealed class InputFieldCaret : Graphic
{
    internal InputFieldBase? field;
    internal bool lastShown;

    protected override void OnPopulateMesh(UIMesh m) => field?.PopulateCaret(m);
}
