using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.tweening;

/// <summary>Shortcut tweens of a transform. Their target is the transform.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static t => t.position, static (t, v) => t.position = v, endValue, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static t => t.localPosition, static (t, v) => t.localPosition = v, endValue, duration);

    /// <summary>Turns the world rotation the shorter way.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.To(transform, static t => t.rotation, static (t, v) => t.rotation = v, endValue, duration);

    /// <summary>Turns the world rotation the shorter way to the rotation of these Euler angles (degrees).</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEulerAngles, float duration) =>
        TweenRotation(transform, Quaternion.Euler(endEulerAngles), duration);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.To(transform, static t => t.localRotation, static (t, v) => t.localRotation = v, endValue, duration);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEulerAngles, float duration) =>
        TweenLocalRotation(transform, Quaternion.Euler(endEulerAngles), duration);

    /// <summary>Scales the local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(transform, static t => t.localScale, static (t, v) => t.localScale = v, endValue, duration);

    public static Tween TweenScale(this Transform transform, float endValue, float duration) =>
        TweenScale(transform, new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Swings the local position around its start by <paramref name="punch"/> and back onto it.</summary>
    /// <param name="vibrato">How many swings.</param>
    /// <param name="elasticity">0 to 1: how far the swings go past the start, away from the punch.</param>
    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(PunchTweener.Start(transform, PunchTweener.Channel.Position, punch, duration, vibrato, elasticity));

    /// <summary>Swings the local rotation by <paramref name="punch"/> Euler degrees and back onto it.</summary>
    public static Tween TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(PunchTweener.Start(transform, PunchTweener.Channel.Rotation, punch, duration, vibrato, elasticity));

    /// <summary>Swings the local scale around its start by <paramref name="punch"/> and back onto it.</summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(PunchTweener.Start(transform, PunchTweener.Channel.Scale, punch, duration, vibrato, elasticity));
}
