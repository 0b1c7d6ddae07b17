/*
 * Clicks and submits go through InternalToggle to the isOn setter and on to Set, which applies the
 * group's rule, fades the graphic and raises the event. SetIsOnWithoutNotify takes the same path
 * without events. OnEnable enters the toggle in its group's list and OnDisable removes it, while
 * _group keeps the reference in between.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>A control that is on or off: a click flips it, its check graphic shows the state, and its group keeps one of several on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    [SerializeField] bool _isOn = true;
    [SerializeField] ToggleGroup? _group;
    [SerializeField] Graphic? _graphic;
    [SerializeField] ToggleTransition _toggleTransition = ToggleTransition.Fade;
    [SerializeField] EngineEvent<bool> _onValueChanged = new();

    /// <summary>Raised with the new state whenever it changes.</summary>
    public EngineEvent<bool> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new EngineEvent<bool>();
    }

    /// <summary>The check mark (or knob) shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(true); }
    }

    public ToggleTransition toggleTransition { get => _toggleTransition; set => _toggleTransition = value; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            SetGroup(value, setMemberValue: true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    /// <summary>
    /// With setMemberValue false only the registration changes, so _group survives a disable for
    /// the next OnEnable.
    /// </summary>
    void SetGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        if (_group != null) _group!.UnregisterToggle(this);
        if (setMemberValue) _group = newGroup;
        if (newGroup != null && IsActive()) newGroup!.RegisterToggle(this);
        // joining a group while on switches the others off
        if (newGroup != null && _isOn && IsActive()) newGroup!.NotifyToggleOn(this);
    }

    void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && _group!.isActiveAndEnabled && IsActive())
        {
            // Switching off the last toggle that is on is undone unless allowSwitchOff is set:
            // _isOn is already false, AnyTogglesOn finds none, and the state goes back to true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                // Must be true before the group is notified: the others switch off through Set,
                // where AnyTogglesOn has to find this one on, or they would turn themselves back
                // on.
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(_toggleTransition == ToggleTransition.None);
        // After a refused switch-off _isOn is true and value false, so no event is raised.
        if (sendCallback && _isOn == value) _onValueChanged.Invoke(_isOn);
    }

    void PlayEffect(bool instant)
    {
        if (_graphic == null) return;
        var tint = _graphic!.tintColor;
        // Alpha alone carries the state; the tint keeps its red, green and blue.
        tint.a = _isOn ? 1f : 0f;
        _graphic.CrossFadeColor(tint, instant ? 0f : 0.1f, true, true);
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData) => InternalToggle();

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        SetGroup(_group, setMemberValue: false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetGroup(null, setMemberValue: false);
        base.OnDisable();
    }
}
