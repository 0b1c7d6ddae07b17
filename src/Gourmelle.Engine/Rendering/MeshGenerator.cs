using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Meshes made from a few numbers. Every round shape is a lathe: a profile in the (radius, height)
/// plane turned about the Y axis. Plates, tarts, glasses and scoops are lathes of their own profiles.
/// </summary>
public static class MeshGenerator
{
    /// <summary>A box centred on the origin, with hard edges.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(24);
        var norms = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var tris = new List<int>(36);

        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            // corners seen from outside: bottom-left, top-left, top-right, bottom-right (clockwise)
            Vector3 c = Vector3.Scale(normal, h);
            Vector3 r = Vector3.Scale(right, h), u = Vector3.Scale(up, h);
            int s = verts.Count;
            verts.Add(c - r - u); uvs.Add(new Vector2(0, 0));
            verts.Add(c - r + u); uvs.Add(new Vector2(0, 1));
            verts.Add(c + r + u); uvs.Add(new Vector2(1, 1));
            verts.Add(c + r - u); uvs.Add(new Vector2(1, 0));
            for (int i = 0; i < 4; i++) norms.Add(normal);
            tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }

        Face(Vector3.back, Vector3.right, Vector3.up);
        Face(Vector3.forward, Vector3.left, Vector3.up);
        Face(Vector3.right, Vector3.forward, Vector3.up);
        Face(Vector3.left, Vector3.back, Vector3.up);
        Face(Vector3.up, Vector3.right, Vector3.forward);
        Face(Vector3.down, Vector3.right, Vector3.back);
        return Build("Box", verts, norms, uvs, tris);
    }

    /// <summary>A flat square in the XZ plane facing up, centred on the origin, with a grid of quads.</summary>
    public static Mesh Plane(float width, float depth, int columns = 1, int rows = 1)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int z = 0; z <= rows; z++)
        {
            for (int x = 0; x <= columns; x++)
            {
                float u = x / (float)columns, v = z / (float)rows;
                verts.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth));
                norms.Add(Vector3.up);
                uvs.Add(new Vector2(u, v));
            }
        }
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                int a = z * (columns + 1) + x, b = a + columns + 1;
                // seen from above: a (near left), b (far left), b + 1 (far right), a + 1 (near right)
                tris.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        }
        return Build("Plane", verts, norms, uvs, tris);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }
        return Named(Lathe(profile, segments), "Sphere");
    }

    /// <summary>A closed cylinder standing on the origin's XZ plane centre, <paramref name="height"/> tall, centred vertically.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        float h = height * 0.5f;
        return Named(Lathe(new[]
        {
            new Vector2(0, -h), new Vector2(radius, -h),
            new Vector2(radius, -h), new Vector2(radius, h),
            new Vector2(radius, h), new Vector2(0, h),
        }, segments), "Cylinder");
    }

    /// <summary>A cone with its base on y = 0 and its tip at y = <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32) =>
        Named(Lathe(new[] { new Vector2(0, 0), new Vector2(radius, 0), new Vector2(radius, 0), new Vector2(0, height) }, segments), "Cone");

    /// <summary>A ring about the Y axis: <paramref name="majorRadius"/> to the tube's centre, <paramref name="minorRadius"/> the tube's.</summary>
    public static Mesh Torus(float majorRadius = 0.4f, float minorRadius = 0.1f, int segments = 32, int sides = 16)
    {
        sides = Math.Max(3, sides);
        var profile = new Vector2[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            // from the inner bottom, counter-clockwise, so the outside is to the right of travel
            float a = -MathF.PI * 0.5f + 2 * MathF.PI * i / sides;
            profile[i] = new Vector2(majorRadius + MathF.Cos(a) * minorRadius, MathF.Sin(a) * minorRadius);
        }
        return Named(Lathe(profile, segments), "Torus");
    }

    /// <summary>A capsule along Y, <paramref name="height"/> tall overall, centred on the origin.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int rings = 8)
    {
        rings = Math.Max(2, rings);
        float half = Math.Max(0, height * 0.5f - radius);
        var profile = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * 0.5f * i / rings;
            profile.Add(new Vector2(MathF.Sin(a) * radius, -half - MathF.Cos(a) * radius));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * 0.5f * i / rings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, half + MathF.Sin(a) * radius));
        }
        return Named(Lathe(profile.ToArray(), segments), "Capsule");
    }

    /// <summary>
    /// Turns a profile about the Y axis. Each point is (radius, height); the profile runs so that
    /// the outside of the surface is on the right of the direction of travel (for a solid: up the
    /// outside, back in over the top). A point given twice in a row makes a hard edge there.
    /// </summary>
    public static Mesh Lathe(Vector2[] profile, int segments = 32) => Lathe(profile, segments, 0, 0f);

    /// <summary>
    /// A lathe whose radius rises and falls round the axis in <paramref name="flutes"/> rounded
    /// lobes with creases between them, <paramref name="fluteDepth"/> deep as a share of the radius:
    /// a fluted tart case, a scalloped plate, or with deep flutes a flower of that many petals.
    /// </summary>
    public static Mesh Lathe(Vector2[] profile, int segments, int flutes, float fluteDepth)
    {
        if (profile is null || profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        segments = Math.Max(3, segments);
        int n = profile.Length;

        // per-point normal in the profile plane and arc length for v
        var pn = new Vector2[n];
        var arc = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 sum = Vector2.zero;
            if (i > 0 && (profile[i] - profile[i - 1]).sqrMagnitude > 1e-12f) sum += SegmentNormal(profile[i - 1], profile[i]);
            if (i < n - 1 && (profile[i + 1] - profile[i]).sqrMagnitude > 1e-12f) sum += SegmentNormal(profile[i], profile[i + 1]);
            pn[i] = sum.sqrMagnitude > 0 ? sum.normalized : new Vector2(1, 0);
            if (i > 0) arc[i] = arc[i - 1] + (profile[i] - profile[i - 1]).magnitude;
        }
        float total = arc[n - 1] > 0 ? arc[n - 1] : 1f;

        int ring = segments + 1; // the seam is duplicated so u runs 0..1
        var verts = new Vector3[n * ring];
        var norms = new Vector3[n * ring];
        var uvs = new Vector2[n * ring];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j <= segments; j++)
            {
                float t = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(t), s = MathF.Sin(t);
                int k = i * ring + j;
                Flute(flutes, fluteDepth, t, out float f, out float slope);
                verts[k] = new Vector3(profile[i].x * f * c, profile[i].y, profile[i].x * f * s);
                // the profile's normal, leaned round the axis where the radius changes with the angle
                float radial = pn[i].x, along = -slope / f * pn[i].x, up = f * pn[i].y;
                norms[k] = new Vector3(radial * c - along * s, up, radial * s + along * c).normalized;
                uvs[k] = new Vector2(j / (float)segments, arc[i] / total);
            }
        }
        var tris = new List<int>((n - 1) * segments * 6);
        for (int i = 0; i < n - 1; i++)
        {
            if ((profile[i + 1] - profile[i]).sqrMagnitude <= 1e-12f) continue; // the crease of a doubled point
            for (int j = 0; j < segments; j++)
            {
                int a = i * ring + j, b = (i + 1) * ring + j, c = b + 1, d = a + 1;
                tris.Add(a); tris.Add(b); tris.Add(c);
                tris.Add(a); tris.Add(c); tris.Add(d);
            }
        }
        var mesh = new Mesh { name = "Lathe" };
        mesh.SetRaw(verts, norms, uvs, null, new[] { tris.ToArray() });
        return mesh;
    }

    /// <summary>
    /// One mesh made of several, each placed by its matrix: every submesh of every part becomes
    /// one submesh together. A cluster of berries drawn as one mesh is one draw instead of twenty,
    /// which is what a frame on a software GL pays for.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 placement)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0) throw new ArgumentException("Combining needs at least one part.", nameof(parts));
        int total = 0;
        foreach (var (m, _) in parts) total += m.vertexCount;
        var verts = new Vector3[total];
        var norms = new Vector3[total];
        var uvs = new Vector2[total];
        var tris = new List<int>();
        int at = 0;
        foreach (var (m, placement) in parts)
        {
            // normals go through the inverse transpose, so non-uniform scales keep them upright
            var normalMatrix = placement.inverse.transpose;
            var v = m.rawVertices;
            var n = m.rawNormals;
            var uv = m.rawUv;
            for (int i = 0; i < v.Length; i++)
            {
                verts[at + i] = placement.MultiplyPoint3x4(v[i]);
                norms[at + i] = i < n.Length ? normalMatrix.MultiplyVector(n[i]).normalized : Vector3.up;
                uvs[at + i] = i < uv.Length ? uv[i] : Vector2.zero;
            }
            // a mirroring placement turns faces inside out: wind them back
            bool mirrored = placement.determinant < 0;
            for (int s = 0; s < m.subMeshCount; s++)
            {
                var t = m.RawTriangles(s);
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    tris.Add(at + t[i]);
                    tris.Add(at + (mirrored ? t[i + 2] : t[i + 1]));
                    tris.Add(at + (mirrored ? t[i + 1] : t[i + 2]));
                }
            }
            at += v.Length;
        }
        var mesh = new Mesh { name = "Combined" };
        mesh.SetRaw(verts, norms, uvs, null, new[] { tris.ToArray() });
        return mesh;
    }

    /// <summary>The radius factor at angle <paramref name="t"/> and its rate of change with the angle.</summary>
    static void Flute(int flutes, float depth, float t, out float factor, out float slope)
    {
        if (flutes <= 0 || depth <= 0f)
        {
            factor = 1f;
            slope = 0f;
            return;
        }
        float k = flutes * 0.5f;
        float c = MathF.Cos(k * t), s = MathF.Sin(k * t);
        factor = 1f - depth + depth * MathF.Abs(c);
        // at a crease the slope jumps; its vertex takes neither side
        slope = MathF.Abs(c) < 1e-4f ? 0f : -depth * k * s * MathF.Sign(c);
    }

    /// <summary>The outward normal of a profile segment: the direction of travel turned to the right.</summary>
    static Vector2 SegmentNormal(Vector2 from, Vector2 to)
    {
        var d = (to - from).normalized;
        return new Vector2(d.y, -d.x);
    }

    static Mesh Build(string name, List<Vector3> verts, List<Vector3> norms, List<Vector2> uvs, List<int> tris)
    {
        var mesh = new Mesh { name = name };
        mesh.SetRaw(verts.ToArray(), norms.ToArray(), uvs.ToArray(), null, new[] { tris.ToArray() });
        return mesh;
    }

    static Mesh Named(Mesh m, string name)
    {
        m.name = name;
        return m;
    }
}
