using com.quorvane.engine.math;

namespace com.quorvane.engine.input;

/// <summary>
/// One finger on the screen (the mouse while its button is held is finger 0): where it is, where
/// it was last frame and where it started, how long it has been down, and whether it is over or
/// started over the UI. Positions are pixels, origin bottom left. A finger object is reused after
/// it lifts: keep its values, not the object.
/// </summary>
public sealed class Finger
{
    /// <summary>0 for the mouse; 1 and up for touch points.</summary>
    public int index { get; internal set; }
    public Vector2 screenPosition { get; internal set; }
    public Vector2 lastScreenPosition { get; internal set; }
    public Vector2 startScreenPosition { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 screenDelta => screenPosition - lastScreenPosition;
    /// <summary>Seconds (unscaled) since it went down.</summary>
    public float age { get; internal set; }
    /// <summary>Whether a UI graphic that takes pointer hits is under it now.</summary>
    public bool isOverUI { get; internal set; }
    /// <summary>Whether it went down over a UI graphic.</summary>
    public bool startedOverUI { get; internal set; }
    /// <summary>True in the frame it went down.</summary>
    public bool down { get; internal set; }
    /// <summary>True in the frame it lifted; it is gone the frame after.</summary>
    public bool up { get; internal set; }
    /// <summary>True in the frame it lifted after a short press that barely moved.</summary>
    public bool tap { get; internal set; }
    /// <summary>The farthest it has been from where it started, in pixels.</summary>
    public float maxDistance { get; internal set; }

    internal bool seen;

    public override string ToString() => $"finger {index} at {screenPosition} (age {age:0.00}s{(isOverUI ? ", over the UI" : "")})";
}
