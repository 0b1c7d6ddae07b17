namespace com.quorvane.engine.rendering;

/// <summary>
/// A camera image effect: a behaviour on a camera's object that gets the rendered image and must
/// write the destination, typically with <see cref="Graphics.Blit(Texture?, RenderTarget?, Material, int)"/>.
/// Effects run in component order, each one's destination the next one's source; the
/// destination of the last one is the camera's target (null: the window).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTarget source, RenderTarget? destination);
}
