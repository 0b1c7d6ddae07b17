using System.Text;
using com.quorvane.engine.math;

namespace com.quorvane.engine.input;

/// <summary>
/// Input given by a test or a journey script, frame by frame, through the same layer a player's
/// devices use. Held buttons, keys and fingers stay held until released; text and wheel movement
/// are delivered with the next polled frame.
/// <code>
/// var input = new ScriptedInput();
/// RawInput.source = input;
/// input.MoveMouse(new Vector2(100, 200)); input.PressMouse(0);
/// host.Step(1 / 60f);                       // GetMouseButtonDown(0) is true in this frame
/// input.ReleaseMouse(0); host.Step(1 / 60f); // GetMouseButtonUp(0)
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] _buttons = new bool[InputState.MouseButtonCount];
    readonly bool[] _keys = new bool[InputState.KeyCount];
    readonly StringBuilder _text = new();
    readonly List<TouchPoint> _touches = new();
    Vector2 _scroll;

    public Vector2 mousePosition { get; set; }

    public bool mousePresent { get; set; } = true;

    public string clipboard { get; set; } = "";

    public void MoveMouse(Vector2 position) => mousePosition = position;

    public void PressMouse(int button = 0) => _buttons[button] = true;

    public void ReleaseMouse(int button = 0) => _buttons[button] = false;

    public void Press(KeyCode key) => _keys[(int)key] = true;

    public void Release(KeyCode key) => _keys[(int)key] = false;

    /// <summary>Characters typed; they arrive with the next frame.</summary>
    public void Type(string text) => _text.Append(text);

    public void Scroll(Vector2 delta) => _scroll += delta;

    /// <summary>Puts a finger down, or moves it when one with this id is down.</summary>
    public void Touch(int id, Vector2 position)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].id != id) continue;
            _touches[i] = new TouchPoint(id, position);
            return;
        }
        _touches.Add(new TouchPoint(id, position));
    }

    public void Lift(int id)
    {
        for (int i = _touches.Count - 1; i >= 0; i--)
            if (_touches[i].id == id) _touches.RemoveAt(i);
    }

    /// <summary>Releases everything held.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_buttons);
        Array.Clear(_keys);
        _touches.Clear();
    }

    void IInputSource.Poll(InputState state)
    {
        state.mousePresent = mousePresent;
        state.mousePosition = mousePosition;
        for (int i = 0; i < _buttons.Length; i++) state.SetMouseButton(i, _buttons[i]);
        for (int k = 1; k < _keys.Length; k++) state.SetKey((KeyCode)k, _keys[k]);
        state.text.Append(_text);
        _text.Clear();
        state.scrollDelta = _scroll;
        _scroll = Vector2.zero;
        state.touches.AddRange(_touches);
    }
}
