using com.quorvane.engine.math;

namespace com.quorvane.engine.input;

/// <summary>
/// The window's devices and a <see cref="ScriptedInput"/> as one source, so that a driven run
/// goes through the same layer as a player while the window stays usable by hand. Keys and
/// buttons held by either are held, typed text and wheel movement add up, and touch points of
/// both are down. The pointer's position is the script's from the moment it moves it or holds a
/// button, and the device's again once the real pointer moves.
/// </summary>
public sealed class MergedInputSource : IInputSource
{
    readonly IInputSource? _device;
    readonly ScriptedInput _script;
    readonly InputState _deviceState = new();
    readonly InputState _scriptState = new();
    Vector2 _lastDevicePointer, _lastScriptPointer;
    bool _polled, _scriptOwnsPointer;

    /// <param name="device">The window's devices; none without a window.</param>
    /// <param name="script">What the driver presses, moves and types.</param>
    public MergedInputSource(IInputSource? device, ScriptedInput script)
    {
        _device = device;
        _script = script;
    }

    public ScriptedInput script => _script;

    public string clipboard
    {
        get => _device?.clipboard ?? _script.clipboard;
        set
        {
            if (_device is not null) _device.clipboard = value;
            else _script.clipboard = value;
        }
    }

    public void Poll(InputState state)
    {
        _deviceState.Clear();
        _scriptState.Clear();
        _device?.Poll(_deviceState);
        ((IInputSource)_script).Poll(_scriptState);

        bool deviceMoved = _polled && _deviceState.mousePosition != _lastDevicePointer;
        bool scriptMoved = _polled && _scriptState.mousePosition != _lastScriptPointer;
        bool scriptHolds = false;
        for (int i = 0; i < InputState.MouseButtonCount; i++) scriptHolds |= _scriptState.mouseButtons[i];
        if (deviceMoved) _scriptOwnsPointer = false;
        if (scriptMoved || scriptHolds) _scriptOwnsPointer = true;
        _lastDevicePointer = _deviceState.mousePosition;
        _lastScriptPointer = _scriptState.mousePosition;
        _polled = true;

        var pointer = _scriptOwnsPointer ? _scriptState : _deviceState;
        state.mousePresent = _deviceState.mousePresent || _scriptState.mousePresent;
        state.mousePosition = pointer.mousePresent ? pointer.mousePosition : _deviceState.mousePosition;
        for (int i = 0; i < InputState.MouseButtonCount; i++)
            state.mouseButtons[i] = _deviceState.mouseButtons[i] || _scriptState.mouseButtons[i];
        for (int k = 0; k < InputState.KeyCount; k++) state.keys[k] = _deviceState.keys[k] || _scriptState.keys[k];
        state.text.Append(_deviceState.text).Append(_scriptState.text);
        state.scrollDelta = _deviceState.scrollDelta + _scriptState.scrollDelta;
        state.touches.AddRange(_deviceState.touches);
        state.touches.AddRange(_scriptState.touches);
    }
}
