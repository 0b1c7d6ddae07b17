/*
 * Feeds raylib's keyboard, mouse, typed text and clipboard to the engine's input layer. RaylibHost
 * installs an instance as RawInput.source after opening the window. Each Poll copies the current
 * levels into the given InputState, going through a key table built once for the class. Buttons
 * and keys are reported as held or not held, so telling a fresh press from a held key is not done
 * here.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace com.quorvane.engine.hosting;

/// <summary>The window's keyboard and mouse, read from raylib once per frame.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode key, KeyboardKey raylib)[] s_keys = BuildKeyTable();

    /// <summary>
    /// Pairs engine key codes with raylib's. Poll looks at nothing else, so a key without an entry
    /// here is not reported.
    /// </summary>
    static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Adding the same offset on both sides works only while both enums number these keys
        // consecutively: i = 2 pairs C with C. The digit and function key loops rest on the same
        // rule.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.BackQuote, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    public string clipboard
    {
        // Raylib can return no text, for instance when the clipboard holds something else; callers
        // get an empty string instead of null.
        get => Rl.GetClipboardText_() ?? "";
        set => Rl.SetClipboardText(value ?? "");
    }

    public void Poll(InputState state)
    {
        // a pointer that has left the window is absent (the emulated tilt levels), unless it drags
        state.mousePresent = Rl.IsCursorOnScreen() || Rl.IsMouseButtonDown(MouseButton.Left)
            || Rl.IsMouseButtonDown(MouseButton.Right) || Rl.IsMouseButtonDown(MouseButton.Middle);
        var p = Rl.GetMousePosition();
        // Raylib measures in window coordinates, so the point is converted to the engine's screen
        // space before it is stored.
        state.mousePosition = Screen.WindowToScreenPoint(new Vector2(p.X, p.Y));
        state.SetMouseButton(0, Rl.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Rl.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Rl.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Rl.GetMouseWheelMoveV();
        state.scrollDelta = new Vector2(wheel.X, wheel.Y);
        foreach (var (key, raylib) in s_keys) state.SetKey(key, Rl.IsKeyDown(raylib));
        // Each call takes one code point off raylib's queue and 0 means it is empty, so the loop
        // collects all characters typed since the last poll. ConvertFromUtf32 yields two chars for
        // code points above U+FFFF.
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            state.AddText(char.ConvertFromUtf32(c));
        // raylib's desktop touch points only mirror the left button; the mouse already is finger 0
    }
}
