using com.quorvane.engine.assets;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.rendering;

/// <summary>The shapes a <c>*.mesh.yaml</c> file can ask for.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Torus,
    Plane,
    Capsule,
    Lathe,
    /// <summary>Other meshes, each placed: see <see cref="MeshGenerator.Combine"/>.</summary>
    Combined,
}

/// <summary>Reads the rendering's own data files: materials, generated meshes and sprites.</summary>
#pragma warning disable CS0649 // the file classes are filled by the data reader
internal static class RenderingFiles
{
    /// <summary>
    /// <code>
    /// shader: lit                    # a shader name (shaders/&lt;name&gt;.shader, or the engine's own)
    /// color: [1, 1, 1, 1]
    /// mainTexture: textures/cloth
    /// mainTextureScale: [4, 4]
    /// mainTextureOffset: [0, 0]
    /// floats: { _Gloss: 0.4 }
    /// colors: { _RimColor: "#ffffffff" }
    /// vectors: { _Settings: [0.3, 0.4, 1.5, 0] }
    /// textures: { _DetailTex: textures/noise }
    /// keywords: [DEBUG]
    /// renderQueue: 3000              # optional; default from the shader's Queue tag
    /// </code>
    /// </summary>
    sealed class MaterialFile
    {
        public string shader = "lit";
        public Color color = Color.white;
        public Texture2D? mainTexture;
        public Vector2 mainTextureScale = Vector2.one;
        public Vector2 mainTextureOffset;
        public Dictionary<string, float> floats = new();
        public Dictionary<string, Color> colors = new();
        public Dictionary<string, Vector4> vectors = new();
        public Dictionary<string, Texture2D?> textures = new();
        public List<string> keywords = new();
        public int renderQueue = -1;
    }

    /// <summary>
    /// <code>
    /// shape: Lathe          # Box, Sphere, Cylinder, Cone, Torus, Plane, Capsule, Lathe
    /// segments: 64          # around the Y axis
    /// profile: [[0, 0], [1.2, 0], [1.2, 0], [1.3, 0.12], [1.25, 0.14], [0.8, 0.04], [0, 0.04]]
    /// flutes: 24            # optional, lathes: lobes round the axis (a fluted case, petals)
    /// fluteDepth: 0.06      # how deep, as a share of the radius
    /// </code>
    /// Combined: parts, each { mesh: meshes/food/strawberry, position: [..], rotation: [..], scale: [..] }.
    /// Box: size. Plane: size (x and z), columns, rows. Sphere: radius, segments, rings.
    /// Cylinder, Cone: radius, height, segments. Capsule: radius, height, segments, rings.
    /// Torus: radius, tubeRadius, segments, rings.
    /// </summary>
    sealed class MeshFile
    {
        public MeshShape shape;
        public Vector3 size = Vector3.one;
        public float radius = 0.5f;
        public float height = 1f;
        public float tubeRadius = 0.1f;
        public int segments = 32;
        public int rings = 16;
        public int columns = 1;
        public int rows = 1;
        public Vector2[] profile = Array.Empty<Vector2>();
        public int flutes;
        public float fluteDepth;
        public List<MeshPart> parts = new();
    }

    sealed class MeshPart
    {
        public Mesh? mesh;
        public Vector3 position;
        public Quaternion rotation = Quaternion.identity;
        public Vector3 scale = Vector3.one;
    }

    /// <summary>
    /// <code>
    /// width: 256
    /// height: 256
    /// depth: 16             # depth bits: 0 (none), 16, 24 or 32
    /// format: Default       # Default / ARGB32 (8-bit RGBA) or ARGBHalf
    /// filterMode: Bilinear
    /// </code>
    /// </summary>
    sealed class RenderTargetFile
    {
        public int width = 256;
        public int height = 256;
        public int depth = 24;
        public RenderTargetFormat format;
        public FilterMode filterMode = FilterMode.Bilinear;
    }

    sealed class SpriteFile
    {
        public Texture2D? texture;
        public Rect? rect;
        public Vector2 pivot = new(0.5f, 0.5f);
        public Vector4 border;
        public float pixelsPerUnit = 100f;
    }

    static T ReadFields<T>(AssetSource source, T target) where T : class
    {
        var stream = new YamlStream();
        try
        {
            using var reader = new StringReader(source.ReadText());
            stream.Load(reader);
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new DataFormatException(source.path, (int)e.Start.Line, "", "not valid YAML: " + (e.InnerException?.Message ?? e.Message));
        }
        if (stream.Documents.Count == 0) return target;
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new DataFormatException(source.path, (int)stream.Documents[0].RootNode.Start.Line, "", "the file must be a mapping of fields");
        ValueReader.Populate(target, map, "", new ReadContext(source));
        return target;
    }

    public static Material ReadMaterial(AssetSource source)
    {
        var f = ReadFields(source, new MaterialFile());
        var shader = Shader.Find(f.shader.StartsWith("shaders/", StringComparison.Ordinal) ? f.shader["shaders/".Length..] : f.shader)
            ?? throw new DataFormatException(source.path, 1, "shader", $"no shader named '{f.shader}'");
        var m = new Material(shader) { name = source.assetName, color = f.color, mainTextureScale = f.mainTextureScale, mainTextureOffset = f.mainTextureOffset };
        if (f.mainTexture is not null) m.mainTexture = f.mainTexture;
        foreach (var (k, v) in f.floats) m.SetFloat(k, v);
        foreach (var (k, v) in f.colors) m.SetColor(k, v);
        foreach (var (k, v) in f.vectors) m.SetVector(k, v);
        foreach (var (k, v) in f.textures) if (v is not null) m.SetTexture(k, v);
        foreach (var k in f.keywords) m.EnableKeyword(k);
        if (f.renderQueue >= 0) m.renderQueue = f.renderQueue;
        return m;
    }

    public static Mesh ReadMesh(AssetSource source)
    {
        var f = ReadFields(source, new MeshFile());
        Mesh mesh;
        try
        {
            mesh = f.shape switch
            {
                MeshShape.Box => MeshGenerator.Box(f.size),
                MeshShape.Plane => MeshGenerator.Plane(f.size.x, f.size.z, f.columns, f.rows),
                MeshShape.Sphere => MeshGenerator.Sphere(f.radius, f.segments, f.rings),
                MeshShape.Cylinder => MeshGenerator.Cylinder(f.radius, f.height, f.segments),
                MeshShape.Cone => MeshGenerator.Cone(f.radius, f.height, f.segments),
                MeshShape.Capsule => MeshGenerator.Capsule(f.radius, f.height, f.segments, f.rings),
                MeshShape.Torus => MeshGenerator.Torus(f.radius, f.tubeRadius, f.segments, f.rings),
                MeshShape.Lathe => MeshGenerator.Lathe(f.profile, f.segments, f.flutes, f.fluteDepth),
                MeshShape.Combined => MeshGenerator.Combine(f.parts.ConvertAll(p =>
                    (p.mesh ?? throw new ArgumentException("every part names its mesh"), Matrix4x4.TRS(p.position, p.rotation, p.scale)))),
                _ => throw new ArgumentException($"unknown shape {f.shape}"),
            };
        }
        catch (ArgumentException e)
        {
            throw new DataFormatException(source.path, 1, f.shape switch { MeshShape.Lathe => "profile", MeshShape.Combined => "parts", _ => "shape" }, e.Message);
        }
        mesh.name = source.assetName;
        return mesh;
    }

    public static RenderTarget ReadRenderTarget(AssetSource source)
    {
        var f = ReadFields(source, new RenderTargetFile());
        if (f.width <= 0 || f.height <= 0) throw new DataFormatException(source.path, 1, "width", $"a render target is at least 1 x 1, not {f.width} x {f.height}");
        if (f.depth is not (0 or 16 or 24 or 32)) throw new DataFormatException(source.path, 1, "depth", $"depth bits are 0, 16, 24 or 32, not {f.depth}");
        return new RenderTarget(f.width, f.height, f.depth, f.format) { name = source.assetName, filterMode = f.filterMode };
    }

    public static Sprite ReadSprite(AssetSource source)
    {
        var f = ReadFields(source, new SpriteFile());
        var texture = f.texture ?? throw new DataFormatException(source.path, 1, "texture", "a sprite names its texture");
        var rect = f.rect ?? new Rect(0, 0, texture.width, texture.height);
        var sprite = Sprite.Create(texture, rect, f.pivot, f.pixelsPerUnit, f.border);
        sprite.name = source.assetName;
        return sprite;
    }
}
