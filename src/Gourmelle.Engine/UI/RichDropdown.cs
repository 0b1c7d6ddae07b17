namespace com.quorvane.engine.ui;

/// <summary>A drop-down whose caption and items are <see cref="RichText"/>s, so option texts may carry markup.</summary>
public sealed class RichDropdown : DropdownBase { }
