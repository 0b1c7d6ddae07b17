using com.quorvane.engine.rendering;

/// <summary>
/// Softens the picture away from what is in focus: the camera image blurred at a quarter of its
/// size (pass 0, <see cref="_passes"/> times there and back) and combined back over it (pass 1),
/// as much as the depth says. "_Settings" gets <see cref="_settings"/>; the keyword "DEBUG" shows
/// where the blur goes.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class DepthOfField : Behaviour, IImageEffect
{
    const int BLUR = 0, COMBINE = 1;
    const string DEBUG_KEYWORD = "DEBUG";

    static readonly int s_settings = Shader.PropertyToID("_Settings");

    [SerializeField] int _passes = 3;
    [SerializeField] bool _debugDepth = false;
    [SerializeField] Material? _filter = null;
    [SerializeField] Vector3 _settings = new(1.0f, 0.5f, 4.0f);

    protected override void OnEnable()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) camera!.depthTextureMode |= DepthTextureMode.Depth;
    }

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        if (_filter == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var filter = _filter!;
        filter.SetVector(s_settings, new Vector4(_settings.x, _settings.y, _settings.z, 0f));
        int w = Math.Max(1, source.width / 4), h = Math.Max(1, source.height / 4);
        var a = RenderTarget.GetTemporary(w, h, 0);
        var b = RenderTarget.GetTemporary(w, h, 0);
        filter.SetKeyword(DEBUG_KEYWORD, _debugDepth);
        Graphics.Blit(source, a, filter, BLUR);
        for (int i = 0; i < _passes; i++)
        {
            Graphics.Blit(a, b, filter, BLUR);
            Graphics.Blit(b, a, filter, BLUR);
        }
        Graphics.Blit(a, source, filter, COMBINE);
        Graphics.Blit(source, destination);
        RenderTarget.ReleaseTemporary(a);
        RenderTarget.ReleaseTemporary(b);
    }
}
