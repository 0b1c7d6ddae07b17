using com.quorvane.engine.rendering;

/// <summary>
/// Asks its camera for a depth texture and publishes what shaders need to rebuild positions from
/// it relative to <see cref="depthObject"/>: "_FrustumCorners", the far plane's corners in the
/// camera's local space (+Z forward; bottom left, top left, top right, bottom right), and
/// "_ViewToObject", from view space (GL's, looking down -Z) into the object's local space.
/// Without an object, positions come out in world space.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class RenderDepth : Behaviour
{
    static readonly int s_frustumCorners = Shader.PropertyToID("_FrustumCorners");
    static readonly int s_viewToObject = Shader.PropertyToID("_ViewToObject");

    public Transform? depthObject;

    Camera? _camera;
    readonly Vector3[] _corners = new Vector3[4];
    readonly Vector4[] _published = new Vector4[4];

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Start()
    {
        if (_camera != null) _camera!.depthTextureMode |= DepthTextureMode.Depth;
    }

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        var camera = _camera!;
        camera.CalculateFrustumCorners(camera.rect, camera.farClipPlane, MonoOrStereoscopicEye.Mono, _corners);
        for (int i = 0; i < 4; i++) _published[i] = new Vector4(_corners[i].x, _corners[i].y, _corners[i].z, 0f);
        Shader.SetGlobalVectorArray(s_frustumCorners, _published);
        var toObject = depthObject != null ? depthObject!.worldToLocalMatrix : Matrix4x4.identity;
        Shader.SetGlobalMatrix(s_viewToObject, toObject * camera.worldToCameraMatrix.inverse);
    }
}
