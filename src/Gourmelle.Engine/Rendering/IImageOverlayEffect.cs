namespace com.quorvane.engine.rendering;

/// <summary>
/// An image effect that only draws over part of the camera's image and leaves the rest as it was
/// rendered (a selection outline, a frame). When every live effect of a camera overlays its image
/// this frame, and the camera neither grades its colours nor keeps a depth texture, the camera
/// renders its scene straight into its target and each effect draws over it there: no
/// full-size intermediate image, no copy of it. Otherwise the effect runs as any image effect,
/// through <see cref="IImageEffect.OnRenderImage"/>, and must give the same picture.
/// </summary>
public interface IImageOverlayEffect : IImageEffect
{
    /// <summary>Whether <see cref="OnRenderOverImage"/> can draw this frame's picture.</summary>
    bool overlaysImage { get; }

    /// <summary>
    /// Before the camera draws its scene, under its matrices: an effect that draws an image of its
    /// own for <see cref="OnRenderOverImage"/> (a mask) draws it here, so that image is finished
    /// while the scene is drawn, and neither pass waits for the other on a software GL.
    /// </summary>
    void OnBeforeScene() { }

    /// <summary>
    /// Draws over the camera's finished image in <paramref name="target"/> (null: the window),
    /// which is active with the camera's viewport, under the camera's matrices.
    /// </summary>
    void OnRenderOverImage(RenderTarget? target);
}
