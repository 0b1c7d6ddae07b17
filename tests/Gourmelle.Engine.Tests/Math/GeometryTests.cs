/*
 * Checks Rect, Bounds, Plane and Ray against shapes simple enough to work out by hand. The tests
 * are independent and mostly use axis-aligned cases, so that each expected number comes from one
 * or two coordinates. Edge rules differ between the types and are pinned down here: a Rect leaves
 * out its max edges, while Bounds include theirs. Rays have unit directions, so ray distances are
 * in world units.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class GeometryTests
{
    // Which edge is set, the value, and the rect expected; the start is always (1, 2, 10, 20).
    [Theory]
    [InlineData("xMin", 4f, 4f, 2f, 7f, 20f)]
    [InlineData("xMax", 5f, 1f, 2f, 4f, 20f)]
    [InlineData("yMin", -3f, 1f, -3f, 10f, 25f)]
    [InlineData("yMax", 12f, 1f, 2f, 10f, 10f)]
    [InlineData("center", 0f, -5f, -10f, 10f, 20f)]
    [InlineData("position", 0f, 0f, 0f, 10f, 20f)]
    [InlineData("min", 3f, 3f, 3f, 8f, 19f)]
    [InlineData("max", 3f, 1f, 2f, 2f, 1f)]
    [InlineData("size", 3f, 1f, 2f, 3f, 3f)]
    public void Rect_setters_move_one_side_and_keep_the_other(string property, float value,
        float x, float y, float width, float height)
    {
        // Setting an edge leaves the opposite one in place and changes the size: xMin = 4 keeps
        // xMax at 11, so the width becomes 7. Setting center or position keeps the size, and
        // setting size keeps the min corner.
        var r = new Rect(1, 2, 10, 20);
        var both = new Vector2(value, value);
        switch (property)
        {
            case "xMin": r.xMin = value; break;
            case "xMax": r.xMax = value; break;
            case "yMin": r.yMin = value; break;
            case "yMax": r.yMax = value; break;
            case "center": r.center = both; break;
            case "position": r.position = both; break;
            case "min": r.min = both; break;
            case "max": r.max = both; break;
            case "size": r.size = both; break;
        }
        Assert.Equal(new Rect(x, y, width, height), r);
    }

    [Fact]
    public void Rect_contains_min_edges_but_not_max_edges_and_overlap_needs_area()
    {
        Rect r = Rect.MinMaxRect(0, 0, 4, 2);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.True(r.Contains(new Vector2(3.99f, 1.99f)));
        Assert.False(r.Contains(new Vector2(4, 1)));
        Assert.False(r.Contains(new Vector2(1, -0.01f)));

        Assert.True(r.Overlaps(new Rect(3, 1, 5, 5)));
        // The two only share the edge x = 4, which has no area.
        Assert.False(r.Overlaps(new Rect(4, 0, 1, 1)));

        // Negative sizes make this cover 0 to 4 by 0 to 2 from its far corner; it contains nothing
        // unless inverse rects are allowed.
        var inverted = new Rect(4, 2, -4, -2);
        Assert.False(inverted.Contains(new Vector2(1, 1)));
        Assert.True(inverted.Contains(new Vector2(1, 1), allowInverse: true));
        Assert.True(inverted.Overlaps(new Rect(1, 1, 1, 1), allowInverse: true));
    }

    [Fact]
    public void Rect_normalized_coordinates_map_both_ways()
    {
        var r = new Rect(10, 20, 100, 50);
        // 10 + 0.25 * 100 = 35 and 20 + 0.5 * 50 = 45.
        MathAssert.Near(new Vector2(35, 45), Rect.NormalizedToPoint(r, new Vector2(0.25f, 0.5f)));
        MathAssert.Near(new Vector2(0.25f, 0.5f), Rect.PointToNormalized(r, new Vector2(35, 45)));
        // Points outside are held to the range 0 to 1 on each axis.
        MathAssert.Near(new Vector2(1, 0), Rect.PointToNormalized(r, new Vector2(500, -500)));
    }

    /// <summary>
    /// Bounds take a centre and a full size, so this box spans -1 to 1 in x and y and 4 to 6 in z.
    /// </summary>
    private static readonly Bounds UnitBox = new(new Vector3(0, 0, 5), new Vector3(2, 2, 2));

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 4f)]
    [InlineData(0.5f, -0.5f, 0f, 0f, 0f, 1f, true, 4f)]
    [InlineData(0f, 0f, 10f, 0f, 0f, -1f, true, 4f)]
    [InlineData(-3f, 0f, 5f, 1f, 0f, 0f, true, 2f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, true, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, false, 0f)]
    [InlineData(2f, 0f, 0f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 2f, 0f, 0f, -1f, 1f, false, 0f)]
    [InlineData(-2f, 0f, 3f, 1f, 0f, 1f, true, 1.4142135f)]
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // A ray starting inside still hits and reports the near face behind it, 4 - 5 = -1. The
        // diagonal in the last row enters at (-1, 0, 4), one unit along in x and z, so its
        // distance is the square root of 2.
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, UnitBox.IntersectRay(ray, out float d));
        if (hit) MathAssert.Near(distance, d);
        Assert.Equal(hit, UnitBox.IntersectRay(ray));
    }

    [Fact]
    public void Bounds_encapsulate_expand_and_measure()
    {
        // The empty box is a point at the origin, and that point stays part of whatever is added.
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(2, -1, 3));
        b.Encapsulate(new Bounds(new Vector3(-1, 0, 0), new Vector3(2, 2, 2)));
        MathAssert.Near(new Vector3(-2, -1, -1), b.min);
        MathAssert.Near(new Vector3(2, 1, 3), b.max);
        Assert.True(b.Contains(new Vector3(2, 1, 3)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 0)));

        // Expand adds to the full size, one unit on each side here, taking (4, 2, 4) to (6, 4, 6).
        b.Expand(2f);
        MathAssert.Near(new Vector3(6, 4, 6), b.size);

        var c = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        MathAssert.Near(new Vector3(1, 0.5f, -1), c.ClosestPoint(new Vector3(5, 0.5f, -3)));
        // The point lies 3 beyond the box in x and 4 in y, so the square is 9 + 16; a point inside
        // gives 0.
        MathAssert.Near(25f, c.SqrDistance(new Vector3(4, 5, 0)));
        Assert.Equal(0f, c.SqrDistance(new Vector3(0.5f, 0.5f, 0.5f)));
        // Boxes that only touch, here at x = 1, do intersect; the next one leaves a gap of 0.5.
        Assert.True(c.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(c.Intersects(new Bounds(new Vector3(2.5f, 0, 0), new Vector3(2, 2, 2))));

        c.SetMinMax(new Vector3(1, 1, 1), new Vector3(3, 5, 7));
        MathAssert.Near(new Vector3(2, 3, 4), c.center);
        MathAssert.Near(new Vector3(1, 2, 3), c.extents);
    }

    // A floor-like plane y = 1 facing up.
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 4f)]
    [InlineData(3f, 3f, 0f, 0f, -1f, 1f, true, 2.828427f)]
    [InlineData(0f, -2f, 0f, 0f, 1f, 0f, true, 3f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -4f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]
    public void Plane_Raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        // Only the y of the point matters to a level plane.
        var plane = new Plane(Vector3.up, new Vector3(7, 1, -3));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        // A plane behind the ray gives false with a negative distance, while a parallel ray gives
        // false with 0. The slanted ray drops 2 at 45 degrees, so it travels 2.828.
        Assert.Equal(hit, plane.Raycast(ray, out float e));
        MathAssert.Near(enter, e);
        if (hit) MathAssert.Near(1f, ray.GetPoint(e).y);
    }

    [Fact]
    public void Plane_constructors_sides_and_flip_agree()
    {
        // The normal is brought to length 1, and the distance is minus its dot product with the
        // point, -3 for a plane at height 3.
        var byPoint = new Plane(new Vector3(0, 2, 0), new Vector3(0, 3, 0));
        var byDistance = new Plane(Vector3.up, -3f);
        // Points given clockwise seen from above, so the normal follows Cross(b - a, c - a) = up.
        var byPoints = new Plane(new Vector3(0, 3, 0), new Vector3(0, 3, 1), new Vector3(1, 3, 0));
        foreach (Plane p in new[] { byPoint, byDistance, byPoints })
        {
            MathAssert.Near(Vector3.up, p.normal);
            MathAssert.Near(-3f, p.distance);
        }

        // The side is the sign of the distance, here y - 3: 4 lies in front and 2 behind.
        Assert.True(byPoint.GetSide(new Vector3(5, 4, 5)));
        Assert.False(byPoint.GetSide(new Vector3(5, 2, 5)));
        Assert.True(byPoint.SameSide(new Vector3(0, 10, 0), new Vector3(9, 3.5f, -9)));
        Assert.False(byPoint.SameSide(new Vector3(0, 10, 0), new Vector3(0, 0, 0)));
        MathAssert.Near(-2f, byPoint.GetDistanceToPoint(new Vector3(4, 1, 4)));
        MathAssert.Near(new Vector3(4, 3, 4), byPoint.ClosestPointOnPlane(new Vector3(4, 1, 4)));

        // The property returns a turned copy and leaves byPoint as it was, so it can be compared
        // after Flip turns byPoint in place.
        Plane flipped = byPoint.flipped;
        MathAssert.Near(Vector3.down, flipped.normal);
        MathAssert.Near(2f, flipped.GetDistanceToPoint(new Vector3(4, 1, 4)));
        byPoint.Flip();
        MathAssert.Near(flipped.normal, byPoint.normal);
        Assert.Equal(flipped.distance, byPoint.distance);
    }

    [Fact]
    public void Ray_normalizes_its_direction()
    {
        // The length of 10 is dropped, so GetPoint(3) moves 3 units to z = 4, not 30.
        var ray = new Ray(new Vector3(1, 1, 1), new Vector3(0, 0, 10));
        MathAssert.Near(Vector3.forward, ray.direction);
        MathAssert.Near(new Vector3(1, 1, 4), ray.GetPoint(3));
    }
}
