namespace com.quorvane.tools.luttool;

/// <summary>Anti-aliased coverage of simple shapes at a pixel centre, from approximate signed distances in pixels.</summary>
public static class Shapes
{
    /// <summary>1 well inside, 0 well outside, a one-pixel ramp across the edge.</summary>
    public static double Cover(double signedDistance) => Rgb.Clamp01(0.5 - signedDistance);

    /// <summary>Signed distance to an ellipse, first order (exact on circles).</summary>
    public static double Ellipse(double x, double y, double cx, double cy, double rx, double ry)
    {
        double qx = (x - cx) / rx, qy = (y - cy) / ry;
        double k = Math.Sqrt(qx * qx + qy * qy);
        double gradient = Math.Sqrt(qx * qx / (rx * rx) + qy * qy / (ry * ry));
        if (gradient < 1e-9) return -Math.Min(rx, ry);
        return (k - 1) * k / gradient;
    }

    public static double Circle(double x, double y, double cx, double cy, double r) =>
        Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>Signed distance to an axis-aligned box.</summary>
    public static double Box(double x, double y, double left, double top, double right, double bottom)
    {
        double dx = Math.Max(left - x, x - right), dy = Math.Max(top - y, y - bottom);
        if (dx <= 0 && dy <= 0) return Math.Max(dx, dy);
        double ox = Math.Max(dx, 0), oy = Math.Max(dy, 0);
        return Math.Sqrt(ox * ox + oy * oy);
    }

    public static double Union(double a, double b) => Math.Min(a, b);

    public static double Intersect(double a, double b) => Math.Max(a, b);

    /// <summary>An upright cylinder seen from slightly above: its side (without the top face).</summary>
    public static double CylinderSide(double x, double y, double cx, double top, double bottom, double rx, double ry) =>
        Union(Ellipse(x, y, cx, bottom, rx, ry), Box(x, y, cx - rx, top, cx + rx, bottom));
}
