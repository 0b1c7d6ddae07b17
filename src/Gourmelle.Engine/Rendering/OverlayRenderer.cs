using com.quorvane.engine.core;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Immediate-mode drawing over everything, after the cameras and the canvases: debug overlays,
/// frame-rate readouts. The window is the target and the pixel matrix is loaded. Registration
/// happens in OnEnable and OnDisable, so subclasses keep those two as they are.
/// </summary>
public abstract class OverlayRenderer : Behaviour
{
    internal static readonly List<OverlayRenderer> enabledOverlays = new(4);

    protected abstract void OnDrawOverlay();

    internal void DrawOverlay() => OnDrawOverlay();

    protected sealed override void OnEnable()
    {
        if (!enabledOverlays.Contains(this)) enabledOverlays.Add(this);
    }

    protected sealed override void OnDisable() => enabledOverlays.Remove(this);
}
