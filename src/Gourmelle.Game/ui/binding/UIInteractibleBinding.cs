/*
 * Writes the bound flag to the assigned selectable's interactable property, and does nothing when
 * none is assigned.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets whether a control can be used.</summary>
public sealed class UIInteractibleBinding : UIBaseBinding
{
    [SerializeField] Selectable? _selectable = null;

    [UIBindableProperty]
    public bool Interactible
    {
        set
        {
            if (_selectable != null) _selectable.interactable = value;
        }
    }
}
