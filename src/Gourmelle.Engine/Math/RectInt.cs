/*
 * Stores an integer region as one corner plus a size and derives its edges on demand. The size may
 * be negative, so the edge getters sort the two ends, and containment, overlap and clipping read
 * those getters instead of the raw fields. Edge setters write the raw corner and size, which makes
 * their order matter when several are used together. Equality and printing work on the stored
 * fields.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>Integer rectangle (pixel regions). Contains is inclusive of min and exclusive of max.</summary>
[Serializable]
public struct RectInt : IEquatable<RectInt>, IFormattable
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public RectInt(Vector2Int position, Vector2Int size) : this(position.x, position.y, size.x, size.y)
    {
    }

    public static RectInt zero => new(0, 0, 0, 0);

    public Vector2Int position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2Int size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>
    /// Dividing by 2f keeps the half cell: x 0 with width 3 gives 1.5, where integer division would
    /// give 1.
    /// </summary>
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    public int xMin
    {
        // With x 10 and width -4 the ends are 10 and 6, so xMin is 6 and xMax is 10.
        readonly get => System.Math.Min(x, x + width);
        set
        {
            // The far edge must be read before x changes, because it is derived from x. From x 2,
            // width 5, setting xMin to 4 keeps the edge at 7 and leaves width 3.
            int oldMax = xMax;
            x = value;
            width = oldMax - x;
        }
    }

    public int yMin
    {
        readonly get => System.Math.Min(y, y + height);
        set
        {
            int oldMax = yMax;
            y = value;
            height = oldMax - y;
        }
    }

    public int xMax
    {
        readonly get => System.Math.Max(x, x + width);
        // Measures from x, so a value below x stores a negative width.
        set => width = value - x;
    }

    public int yMax
    {
        readonly get => System.Math.Max(y, y + height);
        set => height = value - y;
    }

    public Vector2Int min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2Int max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    public void SetMinMax(Vector2Int minPosition, Vector2Int maxPosition)
    {
        // min has to go first, since max is then measured from the new corner. Setting 0..4 on x
        // 10, width 5 gives width 15, then 4. In the reverse order the width becomes -6, xMax
        // reads 10, and the result would span 0..10.
        min = minPosition;
        max = maxPosition;
    }

    public readonly bool Contains(Vector2Int position)
        => position.x >= xMin && position.y >= yMin && position.x < xMax && position.y < yMax;

    /// <summary>
    /// Strict comparisons mean that touching edges do not overlap, yet a zero-width rectangle
    /// strictly inside another one does.
    /// </summary>
    public readonly bool Overlaps(RectInt other)
        => other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

    /// <summary>Clips this rectangle to lie inside <paramref name="bounds"/>.</summary>
    public void ClampToBounds(RectInt bounds)
    {
        // All four edges are computed before any field is written, because the getters depend on
        // those fields. A rectangle wholly outside collapses onto the nearest edge: 20..25 clipped
        // to 0..10 gives x 10, width 0. A negative size comes out non-negative.
        int nx = System.Math.Clamp(xMin, bounds.xMin, bounds.xMax);
        int ny = System.Math.Clamp(yMin, bounds.yMin, bounds.yMax);
        int nxMax = System.Math.Clamp(xMax, bounds.xMin, bounds.xMax);
        int nyMax = System.Math.Clamp(yMax, bounds.yMin, bounds.yMax);
        x = nx;
        y = ny;
        width = nxMax - nx;
        height = nyMax - ny;
    }

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    /// <summary>
    /// Compares stored fields, so x 10 with width -4 differs from x 6 with width 4 although both
    /// cover the same span.
    /// </summary>
    public readonly bool Equals(RectInt other)
        => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is RectInt other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"(x:{x.ToString(format, formatProvider)}, y:{y.ToString(format, formatProvider)}, " +
               $"width:{width.ToString(format, formatProvider)}, height:{height.ToString(format, formatProvider)})";
    }
}
