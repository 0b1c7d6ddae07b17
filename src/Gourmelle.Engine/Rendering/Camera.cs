using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.rendering;

public enum CameraClearFlags
{
    /// <summary>Colour and depth cleared to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth is cleared; the camera draws over what is there.</summary>
    Depth,
    Nothing,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    /// <summary>The camera's depth is available to shaders as "_CameraDepthTexture" after its opaque objects are drawn.</summary>
    Depth = 1,
}

/// <summary>Which view of a stereo camera; only <see cref="Mono"/> exists on the desktop.</summary>
public enum MonoOrStereoscopicEye
{
    Left,
    Right,
    Mono,
}

/// <summary>
/// Draws the renderers on the layers of its culling mask into its target (the window when none),
/// in the order of <see cref="depth"/>, then runs the image effects on its object in component
/// order, then the colour look-up stage of its post-processing profile.
/// View space is GL's: the world-to-camera matrix flips Z, so the camera looks down -Z there.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float depth;
    public LayerMask cullingMask = LayerMask.everything;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised viewport rectangle in the target, origin bottom left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public DepthTextureMode depthTextureMode;
    /// <summary>Physical camera: the projection follows focal length, sensor size and lens shift.</summary>
    public bool usePhysicalProperties;
    /// <summary>Sensor size in millimetres.</summary>
    public Vector2 sensorSize = new(36f, 24f);
    /// <summary>Shift of the lens in sensor sizes; moves the image without turning the camera.</summary>
    public Vector2 lensShift;
    /// <summary>
    /// Off: the frame leaves this camera alone and its target keeps the picture it was last
    /// given, until its owner calls <see cref="Render"/>. It stays enabled, so it is still
    /// <see cref="main"/> and keeps its place among the cameras: for a view that is drawn again
    /// only when something in it changed.
    /// </summary>
    public bool renderEveryFrame = true;
    [SerializeField] PostProcessProfile? _postProcessProfile;

    float _aspect = -1f;
    Matrix4x4? _projection;
    Matrix4x4? _worldToCamera;
    RenderTarget? _targetTexture;
    internal readonly List<IImageEffect> effectsScratch = new(4);

    public const string MainCameraTag = "MainCamera";

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Awake()
    {
        // every camera grades with its own copy, so changing it never touches the shared asset
        if (_postProcessProfile) _postProcessProfile = Instantiate(_postProcessProfile!);
    }

    protected override void OnEnable() => CameraRegistry.Add(this);

    protected override void OnDisable() => CameraRegistry.Remove(this);

    // ---- properties ----------------------------------------------------------------------------

    /// <summary>The camera's own post-processing profile (a copy of the authored one), or none.</summary>
    public PostProcessProfile? postProcessProfile
    {
        get => _postProcessProfile ? _postProcessProfile : null;
        set => _postProcessProfile = value;
    }

    /// <summary>Where the camera draws; null is the window.</summary>
    public RenderTarget? targetTexture
    {
        get => _targetTexture ? _targetTexture : null;
        set => _targetTexture = value;
    }

    /// <summary>Width over height; follows the viewport unless set (see <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get => _aspect > 0 ? _aspect : pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>Focal length in millimetres, tied to <see cref="fieldOfView"/> through the sensor height.</summary>
    public float focalLength
    {
        get => sensorSize.y * 0.5f / MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        set => fieldOfView = 2f * MathF.Atan(sensorSize.y * 0.5f / Math.Max(1e-4f, value)) * Mathf.Rad2Deg;
    }

    /// <summary>GL-style projection; setting it overrides the automatic one until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? ComputeProjection();
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>True while <see cref="projectionMatrix"/> has been set and not reset.</summary>
    public bool hasCustomProjection => _projection.HasValue;

    Matrix4x4 ComputeProjection()
    {
        float n = nearClipPlane, f = farClipPlane;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, n, f);
        }
        var p = Matrix4x4.Perspective(fieldOfView, aspect, n, f);
        if (usePhysicalProperties)
        {
            p.m02 = lensShift.x * 2f;
            p.m12 = lensShift.y * 2f;
        }
        return p;
    }

    /// <summary>World to view space: the inverse of the camera's pose (scale ignored) with Z flipped.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (_worldToCamera.HasValue) return _worldToCamera.Value;
            var t = transform;
            var pose = Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
            pose.m20 = -pose.m20; pose.m21 = -pose.m21; pose.m22 = -pose.m22; pose.m23 = -pose.m23;
            return pose;
        }
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            float tw = targetTexture?.width ?? Screen.width, th = targetTexture?.height ?? Screen.height;
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(MathF.Round(x0 * tw), MathF.Round(y0 * th), MathF.Round((x1 - x0) * tw), MathF.Round((y1 - y0) * th));
        }
        set
        {
            float tw = targetTexture?.width ?? Screen.width, th = targetTexture?.height ?? Screen.height;
            rect = new Rect(value.x / tw, value.y / th, value.width / tw, value.height / th);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    // ---- conversions ---------------------------------------------------------------------------

    /// <summary>Viewport point (0..1, origin bottom left) with z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = Math.Abs(clip.w) < 1e-12f ? 1e-12f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    /// <summary>Pixels of the target (origin bottom left) with z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var view = UnprojectAtDepth(viewport.x, viewport.y, viewport.z);
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.x - r.x) / r.width : 0, r.height > 0 ? (screen.y - r.y) / r.height : 0, screen.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.x * r.width, r.y + viewport.y * r.height, viewport.z);
    }

    /// <summary>A ray from the near plane through a viewport point (0..1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var inv = projectionMatrix.inverse;
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f;
        var near = inv * new Vector4(nx, ny, -1f, 1f);
        var far = inv * new Vector4(nx, ny, 1f, 1f);
        var toWorld = cameraToWorldMatrix;
        var a = toWorld.MultiplyPoint3x4(new Vector3(near.x, near.y, near.z) / near.w);
        var b = toWorld.MultiplyPoint3x4(new Vector3(far.x, far.y, far.z) / far.w);
        return new Ray(a, (b - a).normalized);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>View-space point (Z flipped) at viewport (x, y) and distance <paramref name="distance"/> in front of the camera.</summary>
    Vector3 UnprojectAtDepth(float vx, float vy, float distance)
    {
        var p = projectionMatrix;
        var depthClip = p * new Vector4(0, 0, -distance, 1f);
        float ndcZ = depthClip.z / depthClip.w;
        var v = p.inverse * new Vector4(vx * 2f - 1f, vy * 2f - 1f, ndcZ, 1f);
        return new Vector3(v.x, v.y, v.z) / v.w;
    }

    /// <summary>
    /// The four corners of the view at distance <paramref name="z"/> for a viewport rectangle,
    /// in the camera's local space (+Z forward): bottom left, top left, top right, bottom right.
    /// </summary>
    public void CalculateFrustumCorners(Rect viewport, float z, MonoOrStereoscopicEye eye, Vector3[] outCorners)
    {
        if (outCorners is null || outCorners.Length < 4) throw new ArgumentException("Give an array of at least four corners.", nameof(outCorners));
        ReadOnlySpan<(float x, float y)> at = stackalloc (float, float)[]
        {
            (viewport.xMin, viewport.yMin), (viewport.xMin, viewport.yMax), (viewport.xMax, viewport.yMax), (viewport.xMax, viewport.yMin),
        };
        for (int i = 0; i < 4; i++)
        {
            var v = UnprojectAtDepth(at[i].x, at[i].y, z);
            outCorners[i] = new Vector3(v.x, v.y, -v.z);
        }
    }

    public void CalculateFrustumCorners(Rect viewport, float z, Vector3[] outCorners) =>
        CalculateFrustumCorners(viewport, z, MonoOrStereoscopicEye.Mono, outCorners);

    // ---- rendering -----------------------------------------------------------------------------

    /// <summary>Renders this camera now, into its target, with its effects.</summary>
    public void Render() => CameraRenderer.Render(this, null, null);

    /// <summary>
    /// Renders with <paramref name="shader"/> in place of every material's shader. With a tag
    /// ("RenderType"), an object is drawn with the replacement pass whose tag has the value of
    /// its own shader's tag, and skipped when there is none; without, with pass 0.
    /// </summary>
    public void RenderWithShader(Shader shader, string? replacementTag) => CameraRenderer.Render(this, shader, replacementTag);

    /// <summary>
    /// A fingerprint of what this camera would draw now: its pose and projection and, for every
    /// live renderer on its culling mask, the renderer, its mesh and materials and where it is.
    /// Equal fingerprints in two frames mean an identical image, so a camera that renders on
    /// demand (an occlusion or reflection image) can skip frames where nothing changed.
    /// Allocates nothing.
    /// </summary>
    public ulong ComputeViewSignature() => CameraRenderer.ViewSignature(this);

    /// <summary>
    /// <see cref="ComputeViewSignature"/> and what else the picture is drawn from: the clear, the
    /// lights and ambient, and every global shader value (a shadow or occlusion image by whether it
    /// was redrawn). Equal in two frames, the camera's own picture (before its image effects) is
    /// the same, so a view can be kept instead of drawn again. Allocates nothing.
    /// </summary>
    public ulong ComputeSceneSignature() => CameraRenderer.SceneSignature(this);

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var all = CameraRegistry.all;
            for (int i = 0; i < all.Count; i++)
                if (all[i].CompareTag(MainCameraTag)) return all[i];
            return null;
        }
    }

    /// <summary>The camera rendering right now (inside its image effects too), else none.</summary>
    public static Camera? current => CameraRenderer.current;

    public static int allCamerasCount => CameraRegistry.all.Count;

    public static Camera[] allCameras => CameraRegistry.all.ToArray();

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras; returns how many.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var all = CameraRegistry.all;
        int n = Math.Min(cameras.Length, all.Count);
        for (int i = 0; i < n; i++) cameras[i] = all[i];
        return n;
    }
}

internal static class CameraRegistry
{
    static readonly List<Camera> s_cameras = new(8);

    public static List<Camera> all => s_cameras;

    public static void Add(Camera c)
    {
        if (!s_cameras.Contains(c)) s_cameras.Add(c);
    }

    public static void Remove(Camera c) => s_cameras.Remove(c);

    public static void Reset() => s_cameras.Clear();
}
