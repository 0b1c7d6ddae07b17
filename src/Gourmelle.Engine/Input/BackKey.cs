namespace com.quorvane.engine.input;

/// <summary>The device back button; Escape on the desktop.</summary>
public static class BackKey
{
    public const KeyCode keyCode = KeyCode.Escape;

    /// <summary>True in the frame the back key went down.</summary>
    public static bool wasPressed => RawInput.GetKeyDown(keyCode);

    public static bool isHeld => RawInput.GetKey(keyCode);
}
