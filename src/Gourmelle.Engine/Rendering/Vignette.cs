using com.quorvane.engine.core;

namespace com.quorvane.engine.rendering;

/// <summary>An image effect that darkens the corners of the camera's image.</summary>
public sealed class Vignette : Behaviour, IImageEffect
{
    /// <summary>How dark the corners get, 0 to 1.</summary>
    public float strength = 0.35f;
    /// <summary>Where the darkening starts, as a share of the distance from the centre to a corner.</summary>
    public float start = 0.45f;

    static readonly int s_params = Shader.PropertyToID("_VignetteParams");
    Material? _material;
    Shader? _shader;

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        var shader = _shader ? _shader : _shader = Shader.Find("vignette");
        if (shader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var m = _material ??= new Material(shader) { name = "Vignette" };
        m.SetVector(s_params, new math.Vector4(strength, start, 0, 0));
        Graphics.Blit(source, destination, m, 0);
    }
}
