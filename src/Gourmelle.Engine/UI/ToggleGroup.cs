using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>Keeps at most one of its toggles on (exactly one, unless switching off is allowed).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    [SerializeField] bool _allowSwitchOff;

    readonly List<Toggle> _toggles = new(4);

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Switches off every other toggle of the group, for <paramref name="toggle"/> is now on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The toggles that are on, into <paramref name="results"/> (cleared first).</summary>
    public void ActiveToggles(List<Toggle> results)
    {
        results.Clear();
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].isOn) results.Add(_toggles[i]);
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].isOn) return _toggles[i];
        return null;
    }

    /// <summary>Switches every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = _allowSwitchOff;
        _allowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback) _toggles[i].isOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
        _allowSwitchOff = old;
    }

    /// <summary>Brings the group into a valid state: one on when switching off is not allowed, never more than one.</summary>
    public void EnsureValidState()
    {
        if (!_allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].isOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        Toggle? first = null;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (!_toggles[i].isOn) continue;
            if (first is null) first = _toggles[i];
            else _toggles[i].isOn = false;
        }
    }

    protected override void Start() => EnsureValidState();
}
