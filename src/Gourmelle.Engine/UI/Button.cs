using com.quorvane.engine.core;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>A control that acts when clicked (or submitted with Enter): its on-click event, authored calls first, then listeners added in code.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] EngineEvent _onClick = new();

    public EngineEvent onClick
    {
        get => _onClick;
        set => _onClick = value ?? new EngineEvent();
    }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
