using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.input;

/// <summary>
/// This frame's input as the devices report it, polled once per frame before time advances.
/// Positions are pixels with the origin at the bottom left. The touch library, pointer events and
/// tilt emulation read this layer; tests drive it with <see cref="ScriptedInput"/>.
/// </summary>
public static class RawInput
{
    static InputState s_current = new();
    static InputState s_previous = new();
    static IInputSource? s_source;
    static string s_inputString = "";
    static string s_fallbackClipboard = "";

    /// <summary>Where input comes from; none (the headless default) means no input at all.</summary>
    public static IInputSource? source
    {
        get => s_source;
        set => s_source = value;
    }

    public static Vector2 mousePosition => s_current.mousePosition;

    public static bool mousePresent => s_current.mousePresent;

    public static Vector2 mouseScrollDelta => s_current.scrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => s_inputString;

    public static int touchCount => s_current.touches.Count;

    public static TouchPoint GetTouch(int index) => s_current.touches[index];

    /// <summary>Button 0 is the primary (left) button, 1 the secondary, 2 the middle one.</summary>
    public static bool GetMouseButton(int button) => (uint)button < InputState.MouseButtonCount && s_current.mouseButtons[button];

    public static bool GetMouseButtonDown(int button) =>
        (uint)button < InputState.MouseButtonCount && s_current.mouseButtons[button] && !s_previous.mouseButtons[button];

    public static bool GetMouseButtonUp(int button) =>
        (uint)button < InputState.MouseButtonCount && !s_current.mouseButtons[button] && s_previous.mouseButtons[button];

    public static bool GetKey(KeyCode key) => s_current.keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => s_current.keys[(int)key] && !s_previous.keys[(int)key];

    public static bool GetKeyUp(KeyCode key) => !s_current.keys[(int)key] && s_previous.keys[(int)key];

    public static string clipboard
    {
        get => s_source?.clipboard ?? s_fallbackClipboard;
        set
        {
            if (s_source is not null) s_source.clipboard = value ?? "";
            else s_fallbackClipboard = value ?? "";
        }
    }

    /// <summary>Step 1 of the frame.</summary>
    internal static void Poll()
    {
        BackKey.NewFrame();
        (s_previous, s_current) = (s_current, s_previous);
        s_current.Clear();
        if (s_source is null)
        {
            s_inputString = "";
            return;
        }
        s_source.Poll(s_current);
        // one string per frame that typed something; none otherwise
        s_inputString = s_current.text.Length == 0 ? "" : s_current.text.ToString();
    }

    internal static void Reset()
    {
        s_current = new InputState();
        s_previous = new InputState();
        s_source = null;
        s_inputString = "";
        s_fallbackClipboard = "";
    }

    sealed class PollSystem : IFrameSystem
    {
        public void RunFrame() => Poll();
    }

    internal static void Install()
    {
        EngineRuntime.AddSystem(FramePhase.Input, 0, new PollSystem());
        EngineRuntime.resetting += Reset;
    }
}
