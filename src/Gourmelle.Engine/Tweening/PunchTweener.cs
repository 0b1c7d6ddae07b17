using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.tweening;

/// <summary>
/// A punch: the local position, rotation or scale swings around its start by the punch vector
/// and settles back on it. With eased progress p from 0 to 1 the offset is
/// punch · sin(2π · vibrato · p) · (1 − p), where the swings to the far side of the start are
/// scaled by the elasticity (0: never past the start, 1: as far as towards the punch).
/// So the first swing goes towards the punch, there are <c>vibrato</c> swings in all, each
/// smaller than the last, and at the end the offset is exactly zero.
/// Rotation punches turn by the offset as Euler degrees after the start rotation.
/// </summary>
internal sealed class PunchTweener : TweenCore
{
    internal enum Channel
    {
        Position,
        Rotation,
        Scale,
    }

    Transform? _transform;
    Channel _channel;
    Vector3 _punch;
    int _vibrato;
    float _elasticity;
    Vector3 _startVector;
    Quaternion _startRotation;

    internal static PunchTweener Start(Transform transform, Channel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = TweenPool<PunchTweener>.Get();
        t._transform = transform;
        t._channel = channel;
        t._punch = punch;
        t._vibrato = vibrato < 1 ? 1 : vibrato;
        t._elasticity = Mathf.Clamp01(elasticity);
        t.duration = duration < 0 ? 0 : duration;
        TweenEngine.SetTarget(t, transform);
        return t;
    }

    /// <summary>The offset, as a fraction of the punch, at eased progress <paramref name="p"/>.</summary>
    internal static float Wave(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        float s = MathF.Sin(2f * MathF.PI * vibrato * p);
        if (s < 0f) s *= elasticity;
        return s * (1f - p);
    }

    internal override void Startup()
    {
        var t = _transform!;
        if (_channel == Channel.Rotation) _startRotation = t.localRotation;
        else _startVector = _channel == Channel.Position ? t.localPosition : t.localScale;
        speedBased = false; // a punch has no distance to cover
    }

    internal override void Goto(double time, bool callbacks)
    {
        Locate(time, out _, out float progress);
        var offset = _punch * Wave(Easing.Evaluate(ease, progress), _vibrato, _elasticity);
        var t = _transform!;
        switch (_channel)
        {
            case Channel.Position: t.localPosition = _startVector + offset; break;
            case Channel.Scale: t.localScale = _startVector + offset; break;
            default: t.localRotation = _startRotation * Quaternion.Euler(offset); break;
        }
    }

    internal override void ReturnToPool()
    {
        _transform = null;
        TweenPool<PunchTweener>.Return(this);
    }
}
