using com.quorvane.engine.rendering;

/// <summary>
/// Softens the picture away from what is in focus: the camera image shrunk to a quarter of its
/// size (pass 0), blurred there <see cref="_passes"/> times there and back (pass 0: across from A
/// into B, then down from B into A, one round of a gaussian), and laid over the camera image into
/// the destination (pass 1), as much as the depth says. "_Settings" gets <see cref="_settings"/>;
/// the keyword "DEBUG" shows where the blur goes.
/// </summary>
/// <remarks>
/// The blur's width is a share of the picture, not a count of texels, so the 270-pixel previews,
/// the live view and the super-sampled photo blur alike; the taps of a step grow with the image so
/// a wide blur never breaks into copies. The combine writes the destination itself rather than
/// blending onto the camera image and copying that: one full-size pass a frame fewer.
/// </remarks>
[RequireComponent(typeof(Camera))]
public sealed class DepthOfField : Behaviour, IImageEffect
{
    const int BLUR = 0, COMBINE = 1;
    const string DEBUG_KEYWORD = "DEBUG";

    /// <summary>Filtered taps of a step lie at most this many texels apart, so none is skipped.</summary>
    const float MAX_TAP_SPACING = 1.5f;
    /// <summary>A step reaches out this many standard deviations.</summary>
    const float REACH = 2.5f;
    const int MAX_TAPS = 40;

    static readonly int s_settings = Shader.PropertyToID("_Settings");
    static readonly int s_blurStep = Shader.PropertyToID("_BlurStep");
    static readonly int s_cameraImage = Shader.PropertyToID("_CameraImage");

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
        filter.SetVector(s_blurStep, Vector4.zero);
        Graphics.Blit(source, a, filter, BLUR);
        // the camera's aspect is held at 1, so a share of the picture is the same share of either side
        float sigma = Math.Max(0f, _settings.z) / 100f;
        var across = Step(sigma * w, 1f / w, true);
        var down = Step(sigma * h, 1f / h, false);
        for (int i = 0; i < _passes; i++)
        {
            filter.SetVector(s_blurStep, across);
            Graphics.Blit(a, b, filter, BLUR);
            filter.SetVector(s_blurStep, down);
            Graphics.Blit(b, a, filter, BLUR);
        }
        filter.SetTexture(s_cameraImage, source);
        Graphics.Blit(a, destination, filter, COMBINE);
        RenderTarget.ReleaseTemporary(a);
        RenderTarget.ReleaseTemporary(b);
    }

    /// <summary>One direction of a gaussian of <paramref name="sigmaTexels"/>: the step between taps, the taps on each side and the deviation in steps.</summary>
    internal static Vector4 Step(float sigmaTexels, float texel, bool across)
    {
        float reach = REACH * Math.Max(sigmaTexels, 0.1f);
        int taps = Math.Clamp((int)MathF.Ceiling(reach / MAX_TAP_SPACING), 1, MAX_TAPS);
        float spacing = reach / taps;
        float step = spacing * texel;
        return new Vector4(across ? step : 0f, across ? 0f : step, taps, taps / REACH);
    }
}
