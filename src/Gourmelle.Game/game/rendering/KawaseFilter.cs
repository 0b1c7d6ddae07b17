using com.quorvane.engine.rendering;

/// <summary>
/// A glow by Kawase blurring: a range pass picks what glows at a quarter of the size, one blur
/// step per entry of <see cref="filterDistances"/> spreads it (each sampling at its distance), and
/// a combine pass adds it onto the camera image. Material passes: 0 range, 1 blur step (distance
/// in "_FilterDistance"), 2 combine; "_Settings" gets <see cref="_settings"/>. The combine
/// writes the destination itself, adding the glow to the camera image it reads as "_CameraImage":
/// one full-size pass a frame fewer than adding onto the camera image and copying that.
/// </summary>
public sealed class KawaseFilter : Behaviour, IImageEffect
{
    const int RANGE = 0, BLUR = 1, COMBINE = 2;

    static readonly int s_settings = Shader.PropertyToID("_Settings");
    static readonly int s_filterDistance = Shader.PropertyToID("_FilterDistance");
    static readonly int s_cameraImage = Shader.PropertyToID("_CameraImage");

    public float[] filterDistances = { 0, 1, 2, 3, 4, 4, 5, 6, 7 };
    [SerializeField] bool _debugRange = false;
    [SerializeField] bool _debugBlur = false;
    [SerializeField] Material? _filter = null;
    [SerializeField] Vector3 _settings = new(0.7f, 0.2f, 1.0f);

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        if (_filter == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var filter = _filter!;
        int w = Math.Max(1, source.width / 4), h = Math.Max(1, source.height / 4);
        var quarter = RenderTarget.GetTemporary(w, h);
        var a = RenderTarget.GetTemporary(w, h);
        var b = RenderTarget.GetTemporary(w, h);
        filter.SetVector(s_settings, new Vector4(_settings.x, _settings.y, _settings.z, 0f));
        Graphics.Blit(source, quarter);
        Graphics.Blit(quarter, a, filter, RANGE);
        if (_debugRange)
        {
            Graphics.Blit(quarter, destination, filter, RANGE);
        }
        else
        {
            var blurred = BlurSteps(filter, filterDistances, a, b);
            if (_debugBlur)
            {
                Graphics.Blit(blurred, destination);
            }
            else
            {
                filter.SetTexture(s_cameraImage, source);
                Graphics.Blit(blurred, destination, filter, COMBINE);
            }
        }
        RenderTarget.ReleaseTemporary(a);
        RenderTarget.ReleaseTemporary(b);
        RenderTarget.ReleaseTemporary(quarter);
    }

    /// <summary>
    /// One blur step per distance, from A into B on even steps and back on odd ones; returns
    /// where the image ended: B after an odd number of steps, A after an even one.
    /// </summary>
    internal static RenderTarget BlurSteps(Material filter, float[]? distances, RenderTarget a, RenderTarget b)
    {
        int n = distances?.Length ?? 0;
        for (int i = 0; i < n; i++)
        {
            filter.SetFloat(s_filterDistance, distances![i]);
            if ((i & 1) == 0) Graphics.Blit(a, b, filter, BLUR);
            else Graphics.Blit(b, a, filter, BLUR);
        }
        return (n & 1) == 1 ? b : a;
    }
}
