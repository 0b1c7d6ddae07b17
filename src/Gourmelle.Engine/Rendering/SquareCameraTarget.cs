using com.quorvane.engine.core;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Gives the camera on its object a square render target as wide as a share of the screen, with
/// a 24-bit depth buffer, and an aspect of 1; made again when the screen width changes.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class SquareCameraTarget : Behaviour
{
    /// <summary>The target's side as a share of the screen width.</summary>
    public float scale = 1f;

    RenderTarget? _target;
    int _madeForWidth;

    public RenderTarget? target => _target;

    protected override void OnEnable() => Ensure();

    protected override void LateUpdate() => Ensure();

    void Ensure()
    {
        if (_target && _madeForWidth == Screen.width) return;
        var camera = GetComponent<Camera>()!;
        if (_target) DestroyImmediate(_target);
        int side = Math.Max(1, (int)(scale * Screen.width));
        _target = new RenderTarget(side, side, 24) { name = $"{name} target" };
        _madeForWidth = Screen.width;
        camera.targetTexture = _target;
        camera.aspect = 1f;
    }

    protected override void OnDestroy()
    {
        var camera = GetComponent<Camera>();
        if (camera is not null && ReferenceEquals(camera.targetTexture, _target)) camera.targetTexture = null;
        if (_target) DestroyImmediate(_target);
    }
}
