/*
 * Turns pointer and selection events into one visual state and fades the target graphic to that
 * state's colour. The handlers only set flags; UpdateState then asks currentSelectionState which
 * state the flags add up to and hands it to DoStateTransition when it differs from the one shown.
 * Interactability combines the control's own switch with a cached answer from the canvas groups,
 * refreshed on enable and on group changes. Slider builds on the same handlers and on
 * IsInteractable.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Base of the controls: whether it takes input (itself and every canvas group above), its visual
/// state (normal, highlighted under the mouse, pressed, selected, disabled) and a colour tint of
/// its target graphic for each state.
/// </summary>
[RequireComponent(typeof(UIRect))]
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] protected bool _interactable = true;
    [SerializeField] protected Transition _transition = Transition.ColorTint;
    [SerializeField] protected ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField] protected Graphic? _targetGraphic;

    /// <summary>
    /// Cached answer of CanvasGroup.IsInteractable, refreshed in OnEnable and OnCanvasGroupChanged,
    /// so IsInteractable needs no walk up the hierarchy.
    /// </summary>
    bool _groupsAllow = true;
    bool _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// The state last handed to DoStateTransition. The value -1 matches no member of the enum, so
    /// the next UpdateState cannot take the control for up to date.
    /// </summary>
    SelectionState _shown = (SelectionState)(-1);

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            // Stored before the selection is cleared, so a state worked out during that call
            // already comes out as Disabled.
            _interactable = value;
            if (!value && EventSystem.current.currentSelectedObject == sceneObject) EventSystem.current.SetSelectedObject(null);
            OnInteractableChanged();
            UpdateState(instant: false);
        }
    }

    public Transition transition { get => _transition; set { _transition = value; UpdateState(true); } }
    public ColorBlock colors { get => _colors; set { _colors = value; UpdateState(true); } }

    /// <summary>The graphic the tint applies to; the one on this object when none is set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; UpdateState(true); }
    }

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && _groupsAllow;

    protected bool isPointerInside => _pointerInside;
    protected bool isPointerDown => _pointerDown;
    protected bool hasSelection => _hasSelection;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the tests is the priority: a selected control held down under the mouse
            // has three flags set and shows as Pressed, then as Selected once released.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _groupsAllow = CanvasGroup.IsInteractable(transform);
        // The object may have been selected before this component was enabled, so the flag is read
        // from the event system and not left to a later OnSelect.
        if (EventSystem.current.currentSelectedObject == sceneObject) _hasSelection = true;
        _shown = (SelectionState)(-1);
        UpdateState(instant: true);
    }

    protected override void OnDisable()
    {
        // Cleared here because a press or hover that was under way must not show again when the
        // control is next enabled.
        _pointerInside = _pointerDown = _hasSelection = false;
        if (_targetGraphic != null && _transition == Transition.ColorTint) _targetGraphic!.CrossFadeColor(Color.white, 0, true, true);
        _shown = (SelectionState)(-1);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.IsInteractable(transform);
        // A change somewhere above often leaves the combined answer as it was; then neither the
        // hook nor a fade runs.
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        OnInteractableChanged();
        UpdateState(instant: false);
    }

    /// <summary>After <see cref="IsInteractable"/> may have changed.</summary>
    protected virtual void OnInteractableChanged() { }

    protected void UpdateState(bool instant)
    {
        if (!IsActive()) return;
        var state = currentSelectionState;
        // An instant update goes through even for an unchanged state, which is how the colors,
        // transition and targetGraphic setters get new settings applied.
        if (state == _shown && !instant) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != Transition.ColorTint || _targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        // The last step of an update: the multiplier scales the chosen colour, and a duration of 0
        // makes the change immediate.
        _targetGraphic!.CrossFadeColor(c * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        if (!IsInteractable()) return;
        EventSystem.current.SetSelectedObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Select();
        _pointerDown = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, unlike the press, so a control disabled while
        // held down does not stay pressed.
        _pointerDown = false;
        UpdateState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        UpdateState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        UpdateState(instant: false);
    }
}
