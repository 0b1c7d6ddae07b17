namespace com.quorvane.engine.input;

/// <summary>
/// Where a frame's input comes from: the window's devices, or a script in tests. The host sets
/// one with <see cref="RawInput.source"/>; it is polled once per frame, before time advances.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> (already cleared) with this frame's input.</summary>
    void Poll(InputState state);

    /// <summary>The system clipboard's text, or this source's own when there is none.</summary>
    string clipboard { get; set; }
}
