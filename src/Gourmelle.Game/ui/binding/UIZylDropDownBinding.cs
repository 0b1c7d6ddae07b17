using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Selects an option of the rich-text drop-down on its object from a bound index, and calls the panel with the index and text chosen.</summary>
[RequireComponent(typeof(RichDropdown))]
public sealed class UIZylDropDownBinding : DropDownBindingBase<RichDropdown>
{
}
