/*
 * Holds a 2D start point and a direction that the constructor normalises, so that GetPoint can
 * treat its argument as a length.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>A 2D half-line; the constructor normalises the direction.</summary>
[Serializable]
public struct Ray2D : IFormattable
{
    public Vector2 origin;
    public Vector2 direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        // A direction no longer than 1e-5 normalises to zero, and GetPoint then returns origin for
        // finite distances.
        this.direction = direction.normalized;
    }

    public readonly Vector2 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"Origin: {origin.ToString(format, formatProvider)}, Dir: {direction.ToString(format, formatProvider)}";
}
