/*
 * Pairs a start point with a direction, normalises the direction once at construction, and walks
 * along it by distance in GetPoint.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (unit length when built by the constructor).</summary>
[Serializable]
public struct Ray : IFormattable
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.normalized;
    }

    /// <summary>
    /// The distance is in world units only while direction has length 1; assigning the public field
    /// directly skips the normalising, so a direction of length 2 doubles the step.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"Origin: {origin.ToString(format, formatProvider)}, Dir: {direction.ToString(format, formatProvider)}";
}
