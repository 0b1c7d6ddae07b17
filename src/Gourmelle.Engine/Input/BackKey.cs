namespace com.quorvane.engine.input;

/// <summary>
/// The device back button; Escape on the desktop. A press is taken by the first thing that acts on it
/// (<see cref="Use"/>): a text field that stops editing or a drop-down that closes keeps the press from also
/// closing the panel they sit in.
/// </summary>
public static class BackKey
{
    public const KeyCode keyCode = KeyCode.Escape;

    static bool s_used;

    /// <summary>True in the frame the back key went down, until something has used the press.</summary>
    public static bool wasPressed => RawInput.GetKeyDown(keyCode) && !s_used;

    public static bool isHeld => RawInput.GetKey(keyCode);

    /// <summary>Takes this frame's press: <see cref="wasPressed"/> is false for everyone after.</summary>
    public static void Use()
    {
        if (RawInput.GetKeyDown(keyCode)) s_used = true;
    }

    /// <summary>Each frame's press starts unused (called as input is polled).</summary>
    internal static void NewFrame() => s_used = false;
}
