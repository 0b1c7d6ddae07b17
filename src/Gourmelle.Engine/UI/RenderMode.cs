namespace com.quorvane.engine.ui;

/// <summary>Where a canvas draws: over everything in screen pixels, in front of a camera, or in the 3D world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
