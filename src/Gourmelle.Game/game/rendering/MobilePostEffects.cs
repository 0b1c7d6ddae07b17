using com.quorvane.engine.rendering;

namespace com.quorvane.foodgame;

/// <summary>
/// Draws the selection outline around the props the player is working on. Props register the
/// meshes of their renderers in one registry shared by every instance; each camera frame the
/// registered meshes are drawn as a silhouette into a reduced mask, and <see cref="_blur"/> rings
/// the camera image with it. Disabling any instance empties the registry. It is an image effect,
/// so it sits on the camera's own object. It draws the ring over the camera's image where that
/// lies, and only around the selection: the rest of the image is never touched, so the outline
/// costs a software GL the selection's share of the image, not two full-size passes.
/// </summary>
public sealed class MobilePostEffects : Behaviour, IImageOverlayEffect
{
    const int DRAW_MESH_PASS = 0;
    const int COMBINE_PASS = 4;
    const int OVER_PASS = 5;

    static readonly int s_solidObject = Shader.PropertyToID("_SolidObject");
    static readonly int s_maskRect = Shader.PropertyToID("_MaskRect");
    static readonly int s_outlineParams = Shader.PropertyToID("_OutlineParams");
    static readonly int s_outlineColor = Shader.PropertyToID("_OutlineColor");

    /// <summary>Draws registered meshes into the mask (pass 0).</summary>
    [SerializeField] Material? _drawMeshMaterial = null;

    /// <summary>Combines the mask with the camera image (pass 4), reading the mask as "_SolidObject".</summary>
    [SerializeField] Material? _blur = null;

    /// <summary>When set, its mesh is outlined every frame, for looking at the outline alone.</summary>
    [SerializeField] MeshFilter? _testMesh = null;

    [SerializeField] float _downScale = 1f;

    /// <summary>Shows only what the mask adds, without the camera image.</summary>
    [SerializeField] bool _debug = false;

    // the outline registry; nodes compare by identity, so a destroyed node can still be removed
    static readonly Dictionary<Transform, Mesh> _targetMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Divisor of the mask size relative to the camera image.</summary>
    public float DownScale
    {
        set => _downScale = value;
    }

    internal float downScale => _downScale;

    /// <summary>
    /// The camera image's pixels per pixel of the square view the ring's width is given for: a
    /// view rendered at the size it is shown at, smaller than that square, scales the ring with
    /// it, so the ring keeps its width on the screen.
    /// </summary>
    public float ImageScale
    {
        set => _imageScale = value > 0f ? value : 1f;
    }

    internal float imageScale => _imageScale;
    float _imageScale = 1f;

    /// <summary>How many nodes the registry holds.</summary>
    internal static int registeredCount => _targetMeshes.Count;

    internal static bool IsRegistered(Transform trans) => _targetMeshes.ContainsKey(trans);

    /// <summary>Registers <paramref name="trans"/> with <paramref name="mesh"/>; a node registered already keeps its first mesh.</summary>
    public static void AddMesh(Mesh mesh, Transform trans)
    {
        if (trans is null || mesh is null) return;
        _targetMeshes.TryAdd(trans, mesh);
    }

    public static void RemoveMesh(Transform trans)
    {
        if (trans is null) return;
        _targetMeshes.Remove(trans);
    }

    /// <summary>Empties the registry, which otherwise lives as long as the process.</summary>
    internal static void ForgetRegistry() => _targetMeshes.Clear();

    protected override void OnDisable()
    {
        _targetMeshes.Clear();
        ReleasePrepared();
    }

    Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    bool nothingToDraw => _blur == null || _drawMeshMaterial == null || (_targetMeshes.Count == 0 && _testMesh == null);

    /// <summary>The debug view shows the mask without the image, which needs the image's copy.</summary>
    public bool overlaysImage => !_debug && _camera != null;

    /// <summary>
    /// A fingerprint of the ring this effect would draw now: on or off, its sizes and look, and
    /// every registered mesh and where it is. A view kept while nothing changed draws again when
    /// it differs. Allocates nothing.
    /// </summary>
    internal int ComputeSignature()
    {
        if (!isActiveAndEnabled) return 0;
        var h = new HashCode();
        h.Add(_downScale);
        h.Add(_imageScale);
        h.Add(_debug);
        if (_blur != null)
        {
            h.Add(_blur!.instanceId);
            if (_blur.HasProperty(s_outlineParams)) h.Add(_blur.GetVector(s_outlineParams));
            if (_blur.HasProperty(s_outlineColor)) h.Add(_blur.GetVector(s_outlineColor));
        }
        if (_drawMeshMaterial != null) h.Add(_drawMeshMaterial!.instanceId);
        foreach (var entry in _targetMeshes)
        {
            h.Add(entry.Key == null ? 0 : entry.Key.GetHashCode());
            if (entry.Key != null) h.Add(entry.Key.localToWorldMatrix);
            if (entry.Value != null) h.Add(entry.Value);
        }
        if (_testMesh != null)
        {
            h.Add(_testMesh!.transform.localToWorldMatrix);
            h.Add(_testMesh.sharedMesh);
        }
        return h.ToHashCode();
    }

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        if (nothingToDraw)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var mask = DrawMask(source.width, source.height, FullArea(source.width, source.height));
        RenderTarget.active = null;
        _blur!.SetTexture(s_solidObject, mask);
        var outline = ScaleRing();
        Graphics.Blit(_debug ? null : source, destination, _blur, COMBINE_PASS);
        RestoreRing(outline);
        RenderTarget.ReleaseTemporary(mask);
    }

    // what was made before the scene for this frame's ring: its mask (none when there is no
    // ring to draw) and where the ring goes
    bool _prepared;
    RenderTarget? _preparedMask;
    RectInt _preparedRing;

    /// <summary>Draws the mask before the scene, so the ring's pass finds it finished.</summary>
    public void OnBeforeScene()
    {
        ReleasePrepared();
        PrepareMask(out _preparedMask, out _preparedRing);
        _prepared = true;
    }

    public void OnRenderOverImage(RenderTarget? target)
    {
        RenderTarget? mask;
        RectInt ring;
        if (_prepared)
        {
            // handed over: the ring's pass releases it
            (mask, ring) = (_preparedMask, _preparedRing);
            _preparedMask = null;
            _prepared = false;
        }
        else PrepareMask(out mask, out ring);
        if (mask == null) return;
        _blur!.SetTexture(s_solidObject, mask!);
        int w = _camera!.pixelWidth, h = _camera.pixelHeight;
        _blur.SetVector(s_maskRect, new Vector4((float)ring.x / w, (float)ring.y / h, (float)ring.width / w, (float)ring.height / h));
        var outline = ScaleRing();
        Graphics.Blit(null, target, _blur, OVER_PASS, ring);
        RestoreRing(outline);
        RenderTarget.ReleaseTemporary(mask!);
    }

    /// <summary>
    /// The mask for this frame's ring and the part of the image the ring covers; no mask when there
    /// is no ring to draw (nothing registered, or out of sight). The caller releases it.
    /// </summary>
    void PrepareMask(out RenderTarget? mask, out RectInt ring)
    {
        mask = null;
        ring = default;
        if (nothingToDraw || _camera == null) return;
        var camera = _camera!;
        int w = camera.pixelWidth, h = camera.pixelHeight;
        ring = FullArea(w, h);
        var cleared = ring;
        // A mask as large as the image, so its pixels are the image's: only the ring's part is
        // drawn over, and only the part its taps read is cleared. With a reduced mask the pixels
        // differ, and the whole image it is.
        if (MaskDivisor == 1f && SelectionArea(camera, w, h, out var selection))
        {
            if (selection.width <= 0) return; // nothing registered has a mesh
            int margin = (int)MathF.Ceiling(RingWidth) + 2;
            ring = Clamp(Grow(selection, margin), w, h);
            cleared = Clamp(Grow(ring, margin), w, h);
        }
        if (ring.width <= 0 || ring.height <= 0) return; // the selection is out of sight
        mask = DrawMask(w, h, cleared);
    }

    void ReleasePrepared()
    {
        _prepared = false;
        if (_preparedMask == null) return;
        RenderTarget.ReleaseTemporary(_preparedMask!);
        _preparedMask = null;
    }

    // the material holds the ring's width for the square view; a scaled image draws it scaled, and
    // the material is left as it was
    Vector4? ScaleRing()
    {
        if (_imageScale == 1f || !_blur!.HasProperty(s_outlineParams)) return null;
        var given = _blur.GetVector(s_outlineParams);
        _blur.SetVector(s_outlineParams, new Vector4(given.x * _imageScale, given.y, given.z, given.w));
        return given;
    }

    void RestoreRing(Vector4? given)
    {
        if (given.HasValue) _blur!.SetVector(s_outlineParams, given.Value);
    }

    float MaskDivisor => _downScale > 0f ? _downScale : 1f;

    /// <summary>The outline's width in pixels of the camera image.</summary>
    float RingWidth => _blur != null && _blur!.HasProperty(s_outlineParams) ? Math.Max(0f, _blur.GetVector(s_outlineParams).x * _imageScale) : 0f;

    static RectInt FullArea(int w, int h) => new(0, 0, w, h);

    static RectInt Grow(RectInt r, int by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    static RectInt Clamp(RectInt r, int w, int h)
    {
        int x0 = Math.Max(r.x, 0), y0 = Math.Max(r.y, 0);
        int x1 = Math.Min(r.x + r.width, w), y1 = Math.Min(r.y + r.height, h);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// The registered meshes' bounds as the camera sees them, in pixels of its image; false when
    /// one of them reaches behind the camera, where its projection says nothing.
    /// </summary>
    bool SelectionArea(Camera camera, int w, int h, out RectInt area)
    {
        var viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool seen = true;
        foreach (var entry in _targetMeshes)
        {
            if (entry.Key == null || entry.Value == null) continue;
            seen &= Encapsulate(viewProjection * entry.Key.localToWorldMatrix, entry.Value.bounds, ref x0, ref y0, ref x1, ref y1);
        }
        if (_testMesh != null && _testMesh!.sharedMesh != null)
            seen &= Encapsulate(viewProjection * _testMesh.transform.localToWorldMatrix, _testMesh.sharedMesh!.bounds, ref x0, ref y0, ref x1, ref y1);
        if (!seen || x0 > x1)
        {
            area = default; // with nothing seen, no width
            return seen;
        }
        int px0 = (int)MathF.Floor((x0 * 0.5f + 0.5f) * w), py0 = (int)MathF.Floor((y0 * 0.5f + 0.5f) * h);
        int px1 = (int)MathF.Ceiling((x1 * 0.5f + 0.5f) * w), py1 = (int)MathF.Ceiling((y1 * 0.5f + 0.5f) * h);
        // far outside the image: clamped, so the sizes stay in range
        px0 = Math.Clamp(px0, -1, w + 1); py0 = Math.Clamp(py0, -1, h + 1);
        px1 = Math.Clamp(px1, -1, w + 1); py1 = Math.Clamp(py1, -1, h + 1);
        area = new RectInt(px0, py0, px1 - px0, py1 - py0);
        return true;
    }

    /// <summary>Grows the clip-space box by the eight corners of <paramref name="bounds"/>; false when a corner lies behind the camera.</summary>
    static bool Encapsulate(in Matrix4x4 objectToClip, Bounds bounds, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var c = bounds.center;
        var e = bounds.extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4(c.x + ((i & 1) == 0 ? -e.x : e.x), c.y + ((i & 2) == 0 ? -e.y : e.y), c.z + ((i & 4) == 0 ? -e.z : e.z), 1f);
            var p = objectToClip * corner;
            if (p.w <= 1e-5f) return false;
            float x = p.x / p.w, y = p.y / p.w;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return true;
    }

    /// <summary>
    /// The mask for an image of <paramref name="imageWidth"/> × <paramref name="imageHeight"/>:
    /// cleared in <paramref name="cleared"/> (pixels of the image), then every registered mesh
    /// drawn as a flat silhouette under the camera's view and projection. The caller releases it.
    /// </summary>
    RenderTarget DrawMask(int imageWidth, int imageHeight, RectInt cleared)
    {
        float divisor = MaskDivisor;
        int w = Math.Max(1, (int)(imageWidth / divisor));
        int h = Math.Max(1, (int)(imageHeight / divisor));
        var mask = RenderTarget.GetTemporary(w, h, 0);
        RenderTarget.active = mask;
        bool whole = cleared.x == 0 && cleared.y == 0 && cleared.width == imageWidth && cleared.height == imageHeight;
        if (!whole) GL.Viewport(new Rect(cleared.x, cleared.y, cleared.width, cleared.height));
        GL.Clear(false, true, Color.black);
        if (!whole) GL.Viewport(new Rect(0, 0, w, h));

        if (_drawMeshMaterial!.SetPass(DRAW_MESH_PASS))
        {
            foreach (var entry in _targetMeshes)
            {
                var node = entry.Key;
                if (node == null) continue; // gone with its object; it stays registered until removed
                DrawAllSubmeshes(entry.Value, node.localToWorldMatrix);
            }
            if (_testMesh != null && _testMesh!.sharedMesh != null)
                DrawAllSubmeshes(_testMesh.sharedMesh!, _testMesh.transform.localToWorldMatrix);
        }
        return mask;
    }

    static void DrawAllSubmeshes(Mesh mesh, Matrix4x4 matrix)
    {
        if (mesh == null) return;
        for (int s = 0; s < mesh.subMeshCount; s++) Graphics.DrawMeshNow(mesh, matrix, s);
    }
}
