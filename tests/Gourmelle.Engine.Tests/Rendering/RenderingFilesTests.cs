/*
 * Checks that asset files turn into the right engine objects and that mistakes in them are
 * reported usefully. Each test starts a RenderTestHost, adds files to it from text or bytes in
 * memory, then loads them through Resources or a scene and compares the result with numbers worked
 * out from the file. Files are added with their full extension but asked for without it, so the
 * loader has to find the file from the bare path and the wanted type. The mesh tests also check
 * the change from right-handed tools to the engine's space, where X is mirrored and the triangle
 * order must follow.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>Materials, meshes, sprites, textures and shaders loaded from asset files, and a scene that uses them.</summary>
public class RenderingFilesTests
{
    /// <summary>
    /// Makes a one-colour image with the engine's own encoder, so the tests need no binary files
    /// beside them. Only the size matters to the callers' assertions.
    /// </summary>
    static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    [Fact]
    public void A_scene_refers_to_meshes_materials_and_textures_by_path()
    {
        using var t = new RenderTestHost();
        t.host.AddFile("textures/cloth.png", Png(8, 4, new Color32(10, 20, 30, 255)));
        // The colour has three numbers here and is expected back with an alpha of 1.
        t.host.AddFile("materials/cloth.material.yaml", """
            shader: lit
            color: [0.5, 0.5, 1]
            mainTexture: textures/cloth
            mainTextureScale: [4, 2]
            floats: { _Specular: 0.25 }
            vectors: { _Settings: [1, 2, 3, 4] }
            keywords: [DEBUG]
            """);
        t.host.AddFile("meshes/plate.mesh.yaml", """
            shape: Lathe
            segments: 12
            profile: [[0, 0], [1, 0], [1.2, 0.1], [0, 0.1]]
            """);
        var scene = t.host.LoadSceneFromText("Table", """
            objects:
              - name: Plate
                components:
                  - type: MeshFilter
                    fields: { mesh: meshes/plate }
                  - type: MeshRenderer
                    fields: { materials: [materials/cloth] }
            """);

        var renderer = scene.GetRootObjects()[0].GetComponent<MeshRenderer>()!;
        var material = renderer.sharedMaterial!;
        Assert.Equal("lit", material.shader.name);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), material.color);
        // Width and height differ in the image, so swapping them would fail here.
        Assert.Equal((8, 4), (material.mainTexture!.width, material.mainTexture.height));
        Assert.Equal(new Vector2(4, 2), material.mainTextureScale);
        Assert.Equal(0.25f, material.GetFloat("_Specular"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Settings"));
        Assert.True(material.IsKeywordEnabled("DEBUG"));
        // The file never sets _LightColor, so HasProperty must know more than the values the file
        // gives; _Nothing shows that it does not simply agree to every name.
        Assert.True(material.HasProperty("_LightColor"));
        Assert.False(material.HasProperty("_Nothing"));
        var mesh = renderer.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("plate", mesh.name);
        // The widest profile point is 1.2 from the axis, and the lathe puts a vertex of that ring
        // exactly on +X.
        Assert.Equal(1.2f, mesh.bounds.max.x, 3);
        Assert.Same(material, Resources.LoadAtAssetPath("materials/cloth", typeof(Material))); // shared
    }

    [Fact]
    public void A_combined_mesh_file_places_other_mesh_files()
    {
        using var t = new RenderTestHost();
        // With 8 segments the sphere's vertices are 45° apart, so the quarter turn given to the
        // second part below maps it onto itself and leaves its width unchanged.
        t.host.AddFile("meshes/berry.mesh.yaml", "shape: Sphere\nradius: 0.1\nsegments: 8\nrings: 4\n");
        t.host.AddFile("meshes/berries.mesh.yaml", """
            shape: Combined
            parts:
              - { mesh: meshes/berry, position: [0.5, 0, 0] }
              - { mesh: meshes/berry, position: [-0.5, 0, 0], rotation: [0, 90, 0], scale: [1, 2, 1] }
            """);
        var berry = (Mesh)Resources.LoadAtAssetPath("meshes/berry", typeof(Mesh))!;
        var berries = (Mesh)Resources.LoadAtAssetPath("meshes/berries", typeof(Mesh))!;
        // Parts are appended whole: the two copies share no vertices, even though they come from
        // one mesh file.
        Assert.Equal(2 * berry.vertexCount, berries.vertexCount);
        // The second berry's centre at -0.5 less its radius of 0.1; its scale of 2 is on Y only.
        Assert.Equal(-0.6f, berries.bounds.min.x, 3);
        Assert.Equal(0.2f, berries.bounds.max.y, 3); // the second berry, twice as tall
    }

    [Fact]
    public void A_render_target_file_gives_one_shared_target_of_its_size_depth_and_format()
    {
        using var t = new RenderTestHost();
        t.host.AddFile("targets/ao.rendertarget.yaml", "width: 128\nheight: 64\ndepth: 16\nformat: ARGBHalf\nfilterMode: Point\n");

        var rt = (RenderTarget)Resources.LoadAtAssetPath("targets/ao", typeof(RenderTarget))!;

        Assert.Equal((128, 64, 16, RenderTargetFormat.ARGBHalf, FilterMode.Point), (rt.width, rt.height, rt.depth, rt.format, rt.filterMode));
        Assert.Equal("ao", rt.name);
        // Asking by the wider type Texture must find the target already loaded, not make a second
        // one, or a camera and a material naming the same file would use different pixels.
        Assert.Same(rt, Resources.LoadAtAssetPath("targets/ao", typeof(Texture)));
    }

    [Fact]
    public void Sprites_come_from_images_or_their_own_files()
    {
        using var t = new RenderTestHost();
        // Resources.Load paths start below the resources folder, while the texture field in the
        // sprite file gives the whole asset path.
        t.host.AddFile("resources/ui/icons.png", Png(64, 32, new Color32(255, 255, 255, 255)));
        t.host.AddFile("resources/ui/star.sprite.yaml", """
            texture: resources/ui/icons
            rect: [32, 0, 32, 32]
            pivot: [0, 1]
            border: [4, 5, 6, 7]
            """);

        var whole = Resources.Load<Sprite>("ui/icons")!;
        var star = Resources.Load<Sprite>("ui/star")!;

        Assert.Equal(new Rect(0, 0, 64, 32), whole.rect);
        // An image loaded directly as a sprite covers the full picture with its pivot in the
        // middle, in pixels: 64 / 2 and 32 / 2.
        Assert.Equal(new Vector2(32, 16), whole.pivot);
        Assert.Same(whole.texture, star.texture);
        // The rect divided by the 64 x 32 texture: x 32 / 64, width 32 / 64, height 32 / 32.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), star.uvRect);
        // The file gives the pivot as a fraction of the rect and the sprite holds it in pixels: (0
        // x 32, 1 x 32).
        Assert.Equal(new Vector2(0, 32), star.pivot);
        Assert.Equal(new Vector4(4, 5, 6, 7), star.border);
    }

    /// <summary>
    /// Each row holds a path, the file's text, the field to be blamed and a piece of the expected
    /// explanation. For a misspelt key the blamed field is the key as written, and for a missing
    /// mesh it is the list the part stands in.
    /// </summary>
    [Theory]
    [InlineData("materials/bad.material.yaml", "shader: nosuch\n", "shader", "no shader named 'nosuch'")]
    [InlineData("materials/bad.material.yaml", "colour: [1, 1, 1]\n", "colour", "has no field 'colour'")]
    [InlineData("meshes/bad.mesh.yaml", "shape: Lathe\nprofile: [[0, 0]]\n", "profile", "at least two points")]
    [InlineData("meshes/bad.mesh.yaml", "shape: Pyramid\n", "shape", "'Pyramid' is not a MeshShape")]
    [InlineData("targets/bad.rendertarget.yaml", "width: 0\n", "width", "at least 1 x 1")]
    [InlineData("meshes/bad.mesh.yaml", "shape: Combined\nparts: [{ position: [1, 0, 0] }]\n", "parts", "every part names its mesh")]
    [InlineData("targets/bad.rendertarget.yaml", "depth: 8\n", "depth", "0, 16, 24 or 32")]
    public void Mistakes_in_files_name_the_file_and_the_field(string path, string text, string field, string problem)
    {
        using var t = new RenderTestHost();
        t.host.AddFile(path, text);
        // The bare path no longer says what kind of file it is, so the type to load is picked from
        // the extension before that is stripped.
        var type = path.EndsWith(".material.yaml") ? typeof(Material) : path.EndsWith(".mesh.yaml") ? typeof(Mesh) : typeof(RenderTarget);
        // The error comes from loading; adding a faulty file is accepted without complaint.
        var e = Assert.Throws<DataFormatException>(() => Resources.LoadAtAssetPath(AssetSources.StripExtensions(path), type));
        Assert.Contains(path, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Obj_files_load_mirrored_into_the_engine_space_with_faces_still_outwards()
    {
        using var t = new RenderTestHost();
        // a square in the XY plane of a right-handed tool, facing its +Z (towards the viewer there)
        t.host.AddFile("meshes/quad.obj", """
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            f 1/1 2/2 3/3 4/4
            """);
        var mesh = (Mesh)Resources.LoadAtAssetPath("meshes/quad", typeof(Mesh))!;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        // The four-cornered face is split into two triangles of three indices each.
        Assert.Equal(6, tri.Length);
        // The file's x runs from 0 to 1, so after the mirror it runs from -1 to 0.
        Assert.Equal(-1f, mesh.bounds.min.x, 5);
        // The cross product of two edges gives the side the vertex order faces. Negating X alone
        // would turn (1, 0) x (1, 1) = 1 into (-1, 0) x (-1, 1) = -1, so the loader must also
        // reverse the order of each triangle.
        var face = Vector3.Cross(v[tri[1]] - v[tri[0]], v[tri[2]] - v[tri[0]]);
        Assert.True(face.z > 0); // mirroring X keeps the front facing +Z
        // The file has no vn lines, so these normals are worked out from the faces and would point
        // backwards if the order were wrong.
        Assert.All(mesh.normals, n => Assert.True(n.z > 0.99f));
    }

    /// <summary>
    /// One triangle with its buffer embedded as a data URI, so no second file is needed. The first
    /// view holds three float positions (3 x 12 = 36 bytes), the second three 16-bit indices (6
    /// bytes). There is no NORMAL attribute, which makes the loader build the normals.
    /// </summary>
    const string Triangle = """
        {"asset": {"version": "2.0"}, "buffers": [{"byteLength": 44, "uri": "data:application/octet-stream;base64,AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAAAAABAAIAAAA="}], "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 6}], "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}, {"bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR"}], "meshes": [{"name": "tri", "primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}]}
        """;

    /// <summary>
    /// Wraps glTF JSON in the binary GLB container: a 12-byte file header, an 8-byte chunk header
    /// and the JSON itself. No binary chunk follows, because the JSON carries its buffer inside.
    /// </summary>
    static byte[] Glb(string json)
    {
        var j = System.Text.Encoding.UTF8.GetBytes(json.Trim());
        // Rounds up to a multiple of four, as GLB chunks require: 10 becomes 13 & ~3 = 12, and 12
        // stays 12.
        int padded = (j.Length + 3) & ~3;
        var bytes = new List<byte>();
        void U32(uint v) => bytes.AddRange(BitConverter.GetBytes(v));
        // The total length counts both headers and the padding, while the chunk length on the next
        // line counts only the padded JSON.
        U32(0x46546C67); U32(2); U32((uint)(12 + 8 + padded));
        U32((uint)padded); U32(0x4E4F534A);
        bytes.AddRange(j);
        // The filler is spaces, which a JSON parser skips at the end; zero bytes would not be
        // valid JSON.
        for (int i = j.Length; i < padded; i++) bytes.Add((byte)' ');
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("meshes/tri.gltf")]
    [InlineData("meshes/tri.glb")]
    public void Gltf_meshes_load_mirrored_with_indices_and_faces_still_outwards(string path)
    {
        using var t = new RenderTestHost();
        // Both forms carry the same JSON, so one set of assertions serves for both.
        if (path.EndsWith(".glb")) t.host.AddFile(path, Glb(Triangle));
        else t.host.AddFile(path, Triangle);

        var mesh = (Mesh)Resources.LoadAtAssetPath("meshes/tri", typeof(Mesh))!;
        var v = mesh.vertices;
        var tri = mesh.triangles;

        Assert.Equal("tri", mesh.name);
        Assert.Equal(3, mesh.vertexCount);
        // The accessor's x runs from 0 to 1, so the minus sign can only come from the mirror. The
        // vertex keeps its place in the list; it is the indices that must be reordered to keep the
        // face outwards.
        Assert.Equal(new Vector3(-1, 0, 0), v[1]);
        var face = Vector3.Cross(v[tri[1]] - v[tri[0]], v[tri[2]] - v[tri[0]]);
        Assert.True(face.z > 0); // still facing +Z after the mirror, so still towards the same viewer
        Assert.All(mesh.normals, n => Assert.True(n.z > 0.99f)); // made from the faces when the file has none
    }
}
