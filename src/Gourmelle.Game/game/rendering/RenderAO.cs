using com.quorvane.engine.rendering;

/// <summary>
/// Renders a layered occlusion image of the set with a replacement shader, blurs it, and
/// publishes it for the set's materials: "_AO" (the image), "_Tiers" and "_TiersInv" (the three
/// layer heights and the inverse of their spans), "_AOScale" (clip space to texture space),
/// "_AOGlobalTint", and "_AOMatrix" (world to the occlusion camera's clip space, so a material
/// finds its place in the image). It sits on a camera of its own, left disabled so the frame does
/// not render it as an ordinary view: this component renders it, into <see cref="rt"/>. A frame
/// in which nothing the camera sees has changed keeps the last image, which is the same picture:
/// rendering and blurring it again would only cost the frame. While what it sees keeps changing
/// (a prop turned or grown under a finger) it is drawn at most once in <see cref="FOLLOW_EVERY"/>
/// frames, and the first frame that sees the set standing still draws it again, so a still set
/// always has the image a fresh render gives: a soft contact shadow a few frames behind is not seen.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class RenderAO : Behaviour
{
    const int BLUR = 1;
    /// <summary>While the set keeps moving, the image is drawn again at most once in this many frames.</summary>
    internal const int FOLLOW_EVERY = 4;
    const string REPLACEMENT_TAG = "RenderType";

    static readonly int s_ao = Shader.PropertyToID("_AO");
    static readonly int s_tiers = Shader.PropertyToID("_Tiers");
    static readonly int s_tiersInv = Shader.PropertyToID("_TiersInv");
    static readonly int s_aoScale = Shader.PropertyToID("_AOScale");
    static readonly int s_aoTint = Shader.PropertyToID("_AOGlobalTint");
    static readonly int s_aoMatrix = Shader.PropertyToID("_AOMatrix");
    static readonly int s_filterDistance = Shader.PropertyToID("_FilterDistance");

    [SerializeField] Shader? _renderShader = null;
    [SerializeField] Color _aoTint = Color.black;
    [SerializeField] Material? _filter = null;
    public float[] filterDistances = { 0, 1, 2, 3, 4, 4, 5, 6, 7 };
    public RenderTarget? rt;
    [SerializeField] float[] _tiers = { 0f, 0.05f, 0.1f };
    [SerializeField] bool _showLayers = false;

    Camera? _camera;
    RedrawPacer _pacer = new(FOLLOW_EVERY);
    RenderTarget? _renderedInto;
    Vector3 _renderedTiers;
    int _renderedBlurs;
    // a generator of its own, so drawing the layers never moves the game's random sequence
    readonly RandomGenerator _layerColours = new(0);

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null || rt == null || _renderShader == null) return;
        var camera = _camera!;
        var target = rt!;
        camera.targetTexture = target;
        ulong signature = camera.ComputeViewSignature();
        var tiers = new Vector3(Tier(0), Tier(1), Tier(2));
        int blurs = BlurSignature();
        bool settingsKept = ReferenceEquals(target, _renderedInto) && tiers == _renderedTiers && blurs == _renderedBlurs && target.IsCreated();
        if (!_pacer.Due(signature, mustDraw: !settingsKept))
        {
            Publish(camera, target);
            if (_showLayers) DrawLayers();
            return;
        }
        _pacer.Drawn(signature);
        _renderedInto = target;
        _renderedTiers = tiers;
        _renderedBlurs = blurs;
        // the layers reach the replacement shader before it draws
        Publish(camera, target);
        camera.RenderWithShader(_renderShader!, REPLACEMENT_TAG);

        if (_filter != null) Blur(_filter!, target);
        Publish(camera, target);
        if (_showLayers) DrawLayers();
    }

    /// <summary>
    /// One blur step per distance: the first reads the image, the last writes it, the ones
    /// between go back and forth between two temporaries. No copy in or out: on a software GL
    /// each pass waits for the one before, whatever its size.
    /// </summary>
    void Blur(Material filter, RenderTarget target)
    {
        int n = filterDistances?.Length ?? 0;
        if (n == 0) return;
        var a = RenderTarget.GetTemporary(target.width, target.height);
        var b = n > 2 ? RenderTarget.GetTemporary(target.width, target.height) : null;
        var source = target;
        for (int i = 0; i < n; i++)
        {
            // the last step cannot write the image it reads when it is the only one
            var destination = i == n - 1 && i > 0 ? target : (i & 1) == 0 ? a : b!;
            filter.SetFloat(s_filterDistance, filterDistances![i]);
            Graphics.Blit(source, destination, filter, BLUR);
            source = destination;
        }
        if (!ReferenceEquals(source, target)) Graphics.Blit(source, target);
        RenderTarget.ReleaseTemporary(a);
        if (b != null) RenderTarget.ReleaseTemporary(b);
    }

    void Publish(Camera camera, RenderTarget target)
    {
        float t0 = Tier(0), t1 = Tier(1), t2 = Tier(2);
        Shader.SetGlobalVector(s_tiers, new Vector4(t0, t1, t2, 0f));
        // a first tier at 0 gives +infinity here; the shaders expect it
        Shader.SetGlobalVector(s_tiersInv, new Vector4(1f / t0, 1f / (t1 - t0), 1f / (t2 - t1), 0f));
        Shader.SetGlobalVector(s_aoScale, new Vector4(0.5f, 0.5f, 0.5f, 0.5f));
        Shader.SetGlobalTexture(s_ao, target);
        Shader.SetGlobalColor(s_aoTint, _aoTint);
        Shader.SetGlobalMatrix(s_aoMatrix, camera.projectionMatrix * camera.worldToCameraMatrix);
    }

    /// <summary>Which blur the image had: the filter and its distances.</summary>
    int BlurSignature()
    {
        if (_filter == null) return 0;
        var h = new HashCode();
        h.Add(_filter!.instanceId);
        if (filterDistances is not null)
            foreach (float d in filterDistances) h.Add(d);
        return h.ToHashCode();
    }

    float Tier(int i) => _tiers is not null && i < _tiers.Length ? _tiers[i] : 0f;

    /// <summary>Each layer as a unit square at its height above the origin, in a colour of its own that is the same every frame.</summary>
    void DrawLayers()
    {
        var colours = _layerColours;
        colours.InitState(0);
        for (int i = 0; i < 3; i++)
        {
            float y = Tier(i);
            var c = new Color(colours.value, colours.value, colours.value, 0.5f);
            Vector3 a = new(-0.5f, y, -0.5f), b = new(0.5f, y, -0.5f), cc = new(0.5f, y, 0.5f), d = new(-0.5f, y, 0.5f);
            DebugDraw.Line(a, b, Color.white);
            DebugDraw.Line(b, cc, Color.white);
            DebugDraw.Line(cc, d, Color.white);
            DebugDraw.Line(d, a, Color.white);
            DebugDraw.Line(a, cc, c);
            DebugDraw.Line(b, d, c);
        }
    }
}
