using System.Runtime.CompilerServices;
using com.quorvane.engine.math;

namespace com.quorvane.engine.tweening;

/// <summary>
/// Interpolation for the value types a tween can drive. The type tests fold away when the JIT
/// specialises the generic code for each value type, so there is no boxing and no branching.
/// </summary>
internal static class TweenMath
{
    public static bool IsSupported<T>() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) ||
        typeof(T) == typeof(Vector4) || typeof(T) == typeof(Color) || typeof(T) == typeof(Quaternion);

    /// <summary>
    /// The value at eased progress <paramref name="e"/> of loop <paramref name="increment"/> beyond
    /// the first (incremental loops): a + (b − a) · (increment + e). Quaternions turn along the
    /// shorter arc, and by the same rotation again for every increment.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Evaluate<T>(in T a, in T b, float e, int increment)
    {
        if (typeof(T) == typeof(float))
        {
            float x = As<T, float>(a), y = As<T, float>(b);
            float r = x + (y - x) * (e + increment);
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 x = As<T, Vector2>(a), y = As<T, Vector2>(b);
            Vector2 r = Vector2.LerpUnclamped(x, y, e + increment);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 x = As<T, Vector3>(a), y = As<T, Vector3>(b);
            Vector3 r = Vector3.LerpUnclamped(x, y, e + increment);
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4))
        {
            Vector4 x = As<T, Vector4>(a), y = As<T, Vector4>(b);
            Vector4 r = Vector4.LerpUnclamped(x, y, e + increment);
            return Unsafe.As<Vector4, T>(ref r);
        }
        if (typeof(T) == typeof(Color))
        {
            Color x = As<T, Color>(a), y = As<T, Color>(b);
            Color r = Color.LerpUnclamped(x, y, e + increment);
            return Unsafe.As<Color, T>(ref r);
        }
        if (typeof(T) == typeof(Quaternion))
        {
            Quaternion x = As<T, Quaternion>(a), y = As<T, Quaternion>(b);
            Quaternion r = Quaternion.SlerpUnclamped(x, y, e);
            if (increment != 0)
            {
                // the loop's own turn, after the whole turn start→end repeated increment times
                (y * Quaternion.Inverse(x)).ToAngleAxis(out float angle, out Vector3 axis);
                if (angle > 180f) angle -= 360f;
                r = (Quaternion.AngleAxis(angle * increment, axis) * r).normalized;
            }
            return Unsafe.As<Quaternion, T>(ref r);
        }
        throw new NotSupportedException($"Tweens cannot drive values of type {typeof(T).Name}.");
    }

    /// <summary>How far apart two values are: units for numbers and vectors, degrees for rotations.</summary>
    public static float Distance<T>(in T a, in T b)
    {
        if (typeof(T) == typeof(float)) return MathF.Abs(As<T, float>(b) - As<T, float>(a));
        if (typeof(T) == typeof(Vector2)) return (As<T, Vector2>(b) - As<T, Vector2>(a)).magnitude;
        if (typeof(T) == typeof(Vector3)) return (As<T, Vector3>(b) - As<T, Vector3>(a)).magnitude;
        if (typeof(T) == typeof(Vector4)) return (As<T, Vector4>(b) - As<T, Vector4>(a)).magnitude;
        if (typeof(T) == typeof(Color)) return ((Vector4)As<T, Color>(b) - (Vector4)As<T, Color>(a)).magnitude;
        if (typeof(T) == typeof(Quaternion)) return Quaternion.Angle(As<T, Quaternion>(a), As<T, Quaternion>(b));
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static TTo As<TFrom, TTo>(in TFrom value) => Unsafe.As<TFrom, TTo>(ref Unsafe.AsRef(in value));
}
