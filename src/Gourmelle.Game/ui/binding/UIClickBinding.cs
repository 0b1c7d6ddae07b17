using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Calls the panel when its object is clicked (or submitted with Enter), or pressed and released.
/// A method path to a method without parameters receives clicks; one taking a bool receives
/// presses (true) and releases (false). While a control on the same object cannot be used, nothing
/// is called.
/// </summary>
public sealed class UIClickBinding : UIBaseBinding, IPointerClickHandler, ISubmitHandler, IPointerDownHandler, IPointerUpHandler
{
    Selectable? _selectable;
    bool _selectableSearched;

    [UIBindableMethod] void OnClick() { }
    [UIBindableMethod] void OnPressed(bool isDown) { }

    bool usable
    {
        get
        {
            if (!_selectableSearched)
            {
                _selectableSearched = true;
                _selectable = GetComponent<Selectable>();
            }
            return _selectable == null || _selectable.IsInteractable();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (usable) InvokeCallback();
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (usable) InvokeCallback();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (usable) InvokeCallback(true);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (usable) InvokeCallback(false);
    }
}
