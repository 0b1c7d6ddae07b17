using com.quorvane.engine.rendering;

/// <summary>
/// A glow by dual filtering: a range pass picks what glows at half size, <see cref="_passes"/>
/// halvings and as many doublings spread it, and a combine pass adds it onto the camera image.
/// Material passes: 0 range, 1 down-sample, 2 up-sample, 3 combine; "_Settings" gets <see cref="_settings"/>.
/// The combine writes the destination itself, adding the glow to the camera image it reads as
/// "_CameraImage", rather than adding onto the camera image and copying that: one full-size
/// pass a frame fewer.
/// </summary>
public sealed class DualFiltering : Behaviour, IImageEffect
{
    const int RANGE = 0, DOWN = 1, UP = 2, COMBINE = 3;

    static readonly int s_settings = Shader.PropertyToID("_Settings");
    static readonly int s_cameraImage = Shader.PropertyToID("_CameraImage");

    [SerializeField] int _passes = 5;
    [SerializeField] bool _debugRange = false;
    [SerializeField] bool _debugBlur = false;
    [SerializeField] Material? _filter = null;
    [SerializeField] Vector3 _settings = new(0.3f, 0.4f, 1.5f);

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        if (_filter == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var filter = _filter!;
        var current = RenderTarget.GetTemporary(Half(source.width), Half(source.height));
        filter.SetVector(s_settings, new Vector4(_settings.x, _settings.y, _settings.z, 0f));
        Graphics.Blit(source, current, filter, RANGE);
        if (_debugRange)
        {
            Graphics.Blit(source, destination, filter, RANGE);
            RenderTarget.ReleaseTemporary(current);
            return;
        }
        for (int i = 0; i < _passes; i++) current = Step(current, Half(current.width), Half(current.height), filter, DOWN);
        for (int i = 0; i < _passes; i++) current = Step(current, current.width * 2, current.height * 2, filter, UP);
        if (_debugBlur)
        {
            Graphics.Blit(current, destination);
        }
        else
        {
            filter.SetTexture(s_cameraImage, source);
            Graphics.Blit(current, destination, filter, COMBINE);
        }
        RenderTarget.ReleaseTemporary(current);
    }

    static int Half(int size) => Math.Max(1, size / 2);

    static RenderTarget Step(RenderTarget from, int width, int height, Material filter, int pass)
    {
        var to = RenderTarget.GetTemporary(width, height);
        Graphics.Blit(from, to, filter, pass);
        RenderTarget.ReleaseTemporary(from);
        return to;
    }
}
