namespace com.quorvane.engine.ui;

/// <summary>A drop-down whose caption and items are plain <see cref="Text"/>s.</summary>
public sealed class Dropdown : DropdownBase { }
