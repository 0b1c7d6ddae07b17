using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Selects an option of the drop-down on its object from a bound index, and calls the panel with the index and text chosen.</summary>
[RequireComponent(typeof(Dropdown))]
public sealed class UIDropDownBinding : DropDownBindingBase<Dropdown>
{
}
