using System.Text;
using com.quorvane.engine.math;

namespace com.quorvane.engine.input;

/// <summary>
/// What an <see cref="IInputSource"/> reports for one frame: what is held now, the text typed and
/// the wheel movement since the last frame, and the fingers down. Presses and releases are worked
/// out by <see cref="RawInput"/> from two consecutive states.
/// </summary>
public sealed class InputState
{
    internal const int MouseButtonCount = 3;
    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    internal readonly bool[] mouseButtons = new bool[MouseButtonCount];
    internal readonly bool[] keys = new bool[KeyCount];
    internal readonly StringBuilder text = new(16);
    internal readonly List<TouchPoint> touches = new(4);

    /// <summary>Pointer position in pixels, origin at the bottom left of the window.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Whether a mouse (or any pointer device) is there at all.</summary>
    public bool mousePresent { get; set; }

    /// <summary>Wheel movement since the last frame; y is the usual vertical wheel.</summary>
    public Vector2 scrollDelta { get; set; }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < MouseButtonCount) mouseButtons[button] = down;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (key != KeyCode.None) keys[(int)key] = down;
    }

    public void AddText(char c) => text.Append(c);

    public void AddText(string s) => text.Append(s);

    public void AddTouch(int id, Vector2 position) => touches.Add(new TouchPoint(id, position));

    /// <summary>Forgets everything: nothing held, no text, no fingers.</summary>
    public void Clear()
    {
        Array.Clear(mouseButtons);
        Array.Clear(keys);
        text.Clear();
        touches.Clear();
        scrollDelta = Vector2.zero;
        mousePosition = Vector2.zero;
        mousePresent = false;
    }
}
