/*
 * Checks the geometry that MeshGenerator builds: winding, normals, bounds, hard edges, flutes and
 * the merging of parts. The theories name a shape by string and Make turns the name into a mesh,
 * so one check runs over many shapes. The other tests build small meshes whose vertex positions
 * can be worked out by hand, and they rely on the order in which Lathe lays out its rings. No
 * window is needed.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class MeshGeneratorTests
{
    /// <summary>
    /// A name added here needs an arm in Make, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "torus", "capsule", "plate", "fluted case", "flower", "combined" };

    /// <summary>
    /// Points are radius and height: from the axis out along the bottom, up the flared side and
    /// back in along the top. The points given twice make hard edges. The largest radius, 1.3, and
    /// height, 0.17, return as the plate's expected bounds.
    /// </summary>
    static readonly Vector2[] PlateProfile =
    {
        new(0, 0), new(1.0f, 0), new(1.0f, 0), new(1.3f, 0.15f), new(1.3f, 0.15f), new(1.25f, 0.17f), new(0.95f, 0.05f), new(0, 0.05f),
    };

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshGenerator.Box(new Vector3(1, 2, 3)),
        "sphere" => MeshGenerator.Sphere(0.5f, 24, 12),
        "cylinder" => MeshGenerator.Cylinder(0.5f, 2f, 24),
        "cone" => MeshGenerator.Cone(0.5f, 1f, 24),
        "torus" => MeshGenerator.Torus(0.4f, 0.1f, 24, 12),
        "capsule" => MeshGenerator.Capsule(0.5f, 2f, 24, 6),
        "plate" => MeshGenerator.Lathe(PlateProfile, 48),
        "fluted case" => MeshGenerator.Lathe(PlateProfile, 192, 24, 0.06f),
        "flower" => MeshGenerator.Lathe(PlateProfile, 80, 5, 0.6f),
        // a squashed ball, a turned box and a mirrored one: normals and winding must survive all three
        "combined" => MeshGenerator.Combine([
            (MeshGenerator.Sphere(0.5f, 16, 8), Matrix4x4.TRS(new Vector3(2, 0, 0), Quaternion.identity, new Vector3(2, 0.5f, 1))),
            (MeshGenerator.Box(Vector3.one), Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(30, 45, 0), Vector3.one)),
            (MeshGenerator.Box(Vector3.one), Matrix4x4.TRS(new Vector3(-2, 0, 0), Quaternion.identity, new Vector3(-1, 1, 1))),
        ]),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_wind_outwards_and_vertex_normals_agree_with_them(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        int checkedFaces = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The cross product points to the side from which the triangle is wound, and its
            // length is twice the area.
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            // A triangle with two corners in one place has no area, so its direction would mean
            // nothing.
            if (face.sqrMagnitude < 1e-10f) continue; // at a pole
            // The sum need not be normalised, as the sign of the dot product is what counts.
            var smooth = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            Assert.True(Vector3.Dot(face, smooth) > 0, $"{shape}: triangle {i / 3} winds against its normals");
            checkedFaces++;
        }
        // Guards against a pass in which the triangles were skipped; a plain box already has 12.
        Assert.True(checkedFaces > 10);
    }

    /// <summary>
    /// Cylinder and capsule are centred on the origin, the capsule's height of 2 including its
    /// caps, while the cone stands on y = 0. Segment counts of 24 and 48 divide by four, so a ring
    /// that starts on the x axis also has vertices on the z axis and reaches the full radius there.
    /// </summary>
    [Theory]
    [InlineData("box", -0.5f, -1f, -1.5f, 0.5f, 1f, 1.5f)]
    [InlineData("cylinder", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("cone", -0.5f, 0f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("capsule", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("plate", -1.3f, 0f, -1.3f, 1.3f, 0.17f, 1.3f)]
    public void Bounds_enclose_the_shape(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Make(shape).bounds;
        Assert.Equal(x0, b.min.x, 3);
        Assert.Equal(y0, b.min.y, 3);
        Assert.Equal(z0, b.min.z, 3);
        Assert.Equal(x1, b.max.x, 3);
        Assert.Equal(y1, b.max.y, 3);
        Assert.Equal(z1, b.max.z, 3);
    }

    [Fact]
    public void A_doubled_profile_point_is_a_hard_edge()
    {
        // out along the bottom, then up the wall: the two copies of the corner face down and out
        var mesh = MeshGenerator.Lathe([new(0, 0), new(1, 0), new(1, 0), new(1, 1)], 8);
        var n = mesh.normals;
        int ring = 9; // segments + the duplicated seam
        // Vertices come ring by ring in profile order, so point times ring is the first vertex of
        // that point, the one on the x axis. Indices 9 and 18 are the two copies of the corner.
        Math.MathAssert.Near(Vector3.down, n[1 * ring], 1e-4f);
        Math.MathAssert.Near(Vector3.right, n[2 * ring], 1e-4f);
        Math.MathAssert.Near(Vector3.right, n[3 * ring], 1e-4f);
    }

    [Fact]
    public void Flutes_make_lobes_with_creases_between_them_and_lean_the_normals_round()
    {
        // a wall of radius 1 with four lobes 0.2 deep, one segment every 22.5 degrees
        var mesh = MeshGenerator.Lathe([new(1, 0), new(1, 1)], 16, 4, 0.2f);
        var v = mesh.vertices;
        var n = mesh.normals;
        // Distance of vertex j from the y axis. Four lobes are 90 degrees wide, so the creases lie
        // 45 degrees from the middles: vertex 2 at 22.5 degrees a step, with radius 1 - 0.2 = 0.8.
        float Radius(int j) => new Vector2(v[j].x, v[j].z).magnitude;
        Math.MathAssert.Near(1f, Radius(0), 1e-4f);   // a lobe's middle
        Math.MathAssert.Near(0.8f, Radius(2), 1e-4f); // 45 degrees: the crease
        Math.MathAssert.Near(1f, Radius(4), 1e-4f);
        Math.MathAssert.Near(Vector3.right, n[0], 1e-4f); // straight out at the lobe's middle
        // between a lobe's middle and the crease the surface turns towards the crease
        var side = n[1];
        // The direction a plain round wall would have at this vertex. The dot products below ask
        // for a lean of more than about 8 degrees but less than 60.
        var outward = new Vector3(v[1].x, 0, v[1].z).normalized;
        Assert.True(Vector3.Dot(side, outward) < 0.99f, $"{side} should lean round from {outward}");
        Assert.True(Vector3.Dot(side, outward) > 0.5f);
    }

    [Fact]
    public void Combined_parts_keep_their_places_in_one_submesh()
    {
        var box = MeshGenerator.Box(Vector3.one);
        // The second box is 2 high around y = 3, so it spans 2 to 4 and sets the top of the
        // bounds.
        var mesh = MeshGenerator.Combine([(box, Matrix4x4.identity), (box, Matrix4x4.TRS(new Vector3(0, 3, 0), Quaternion.identity, new Vector3(1, 2, 1)))]);
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(2 * box.vertexCount, mesh.vertexCount);
        Assert.Equal(2 * box.triangles.Length, mesh.triangles.Length);
        Math.MathAssert.Near(new Vector3(-0.5f, -0.5f, -0.5f), mesh.bounds.min, 1e-4f);
        Math.MathAssert.Near(new Vector3(0.5f, 4f, 0.5f), mesh.bounds.max, 1e-4f);
        Assert.Throws<ArgumentException>(() => MeshGenerator.Combine([]));
    }

    [Fact]
    public void A_plane_faces_up_and_splits_into_its_grid()
    {
        var plane = MeshGenerator.Plane(4, 2, 4, 2);
        // A grid of 4 by 2 cells has 5 x 3 = 15 corners, and two triangles to a cell make 6
        // indices.
        Assert.Equal(15, plane.vertexCount);
        Assert.Equal(4 * 2 * 6, plane.triangles.Length);
        Assert.All(plane.normals, x => Assert.Equal(Vector3.up, x));
    }

    [Fact]
    public void Bad_triangles_are_refused()
    {
        // Three vertices allow indices 0 to 2: the first list below is no multiple of three, the
        // second points past the end.
        var m = new Mesh { vertices = [Vector3.zero, Vector3.one, Vector3.up] };
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        // A single profile point spans no surface to turn.
        Assert.Throws<ArgumentException>(() => MeshGenerator.Lathe([Vector2.zero], 8));
    }
}
