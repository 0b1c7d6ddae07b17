/*
 * Stores four whole-number insets as a plain value, with sums per axis for taking padding off a
 * size and equality by content.
 */
namespace com.quorvane.engine.ui;

/// <summary>Insets from the four edges of a rectangle, in canvas units.</summary>
[Serializable]
public struct RectOffset : IEquatable<RectOffset>
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    /// <summary>
    /// The order is left, right, top, bottom, not clockwise. Negative insets are accepted as they
    /// are.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public static RectOffset All(int inset) => new(inset, inset, inset, inset);

    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;

    public readonly bool Equals(RectOffset o) => left == o.left && right == o.right && top == o.top && bottom == o.bottom;
    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);
    /// <summary>
    /// Hashes the same four fields that Equals compares, so equal values get equal hashes; a new
    /// field must go into both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);
    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);
    public override readonly string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}
