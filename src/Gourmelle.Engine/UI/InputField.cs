namespace com.quorvane.engine.ui;

/// <summary>A text field that shows its text through a plain <see cref="Text"/>.</summary>
public sealed class InputField : InputFieldBase { }
