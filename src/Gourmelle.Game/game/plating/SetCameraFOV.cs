using com.quorvane.engine.rendering;

/// <summary>
/// Holds its camera's field of view for the screen it was framed for: when the camera's image is
/// relatively wider than <see cref="_baseAspect"/> (width / height), the view widens with it, so a
/// wide window shows more of the set instead of cutting it off. The zoom level scales the result.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class SetCameraFOV : Behaviour
{
    [SerializeField] float _baseAspect = 0.5625f;
    [SerializeField] float _fov = 30f;
    [SerializeField] float _fovZoomLevel = 1f;

    Camera? _camera;

    public float FOV
    {
        get => _fov;
        set => _fov = value;
    }

    public float FOVZoom
    {
        get => _fovZoomLevel;
        set => _fovZoomLevel = value;
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate() => Apply();

    internal void Apply()
    {
        if (_camera == null) return;
        int w = _camera!.pixelWidth, h = _camera.pixelHeight;
        if (w <= 0 || h <= 0) return;
        float a = _baseAspect / ((float)h / w);
        _camera.fieldOfView = _fovZoomLevel * (a > 1f ? _fov * a : _fov);
    }
}
