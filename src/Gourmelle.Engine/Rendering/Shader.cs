using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// A GPU program with numbered passes, read from a <c>.shader</c> file under <c>assets/shaders</c>
/// (see the file format in docs/engine.md). Variants for the keywords a material turns on are
/// compiled when first drawn. Also the home of the global shader values every pass can read.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly PropertySheet s_globals = new();

    internal readonly ShaderPass[] passes;
    internal readonly string[] keywords;
    readonly Dictionary<string, string> _tags;

    /// <summary>What the device compiled for this shader, per pass and keyword set.</summary>
    internal object? deviceData;

    internal Shader(string name, ShaderSource.Parsed parsed)
    {
        this.name = name;
        passes = parsed.passes.ToArray();
        keywords = parsed.keywords.ToArray();
        _tags = new Dictionary<string, string>(parsed.tags, StringComparer.Ordinal);
        renderQueue = RenderQueue.Parse(GetTag("Queue"));
    }

    /// <summary>Parses shader text; used by the loader and by tests.</summary>
    internal static Shader FromSource(string name, string text) =>
        new(name, ShaderSource.Parse(name, text, BuiltinShaders.ReadInclude));

    public int passCount => passes.Length;

    /// <summary>The value of a shader tag ("RenderType", "Queue"), or "" when the shader has none.</summary>
    public string GetTag(string tag) => _tags.TryGetValue(tag, out var v) ? v : "";

    /// <summary>The render queue the shader's "Queue" tag asks for (Geometry 2000 by default).</summary>
    public int renderQueue { get; }

    internal bool Declares(int propertyId)
    {
        foreach (var p in passes)
            foreach (var u in p.uniforms)
                if (u.id == propertyId) return true;
        return false;
    }

    internal int KeywordIndex(string keyword) => Array.IndexOf(keywords, keyword);

    internal override void DestroyNow()
    {
        GraphicsDevice.current.DestroyShader(this);
        base.DestroyNow();
    }

    /// <summary>A shader by name: a file <c>shaders/&lt;name&gt;.shader</c> in the assets, else one of the engine's own
    /// ("lit", "unlit", "ui", "blit", "colorlookup").</summary>
    public static Shader? Find(string name)
    {
        var found = Resources.LoadAtAssetPath("shaders/" + name, typeof(Shader)) as Shader;
        return found ?? BuiltinShaders.Get(name);
    }

    public static int PropertyToID(string name) => ShaderIds.Get(name);

    // ---- global values -------------------------------------------------------------------------

    internal static PropertySheet globals => s_globals;

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderIds.Get(name), value);
    public static void SetGlobalFloat(int id, float value) => s_globals.vectors[id] = new Vector4(value, 0, 0, 0);
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(ShaderIds.Get(name), value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderIds.Get(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => s_globals.vectors[id] = value;
    public static void SetGlobalColor(string name, Color value) => s_globals.vectors[ShaderIds.Get(name)] = value;
    public static void SetGlobalColor(int id, Color value) => s_globals.vectors[id] = value;
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(ShaderIds.Get(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => s_globals.matrices[id] = value;
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(ShaderIds.Get(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => s_globals.textures[id] = value;
    public static void SetGlobalVectorArray(string name, Vector4[] values) => s_globals.SetVectorArray(ShaderIds.Get(name), values);
    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values) => s_globals.SetVectorArray(id, values);

    public static float GetGlobalFloat(string name) => s_globals.vectors.TryGetValue(ShaderIds.Get(name), out var v) ? v.x : 0f;
    public static Vector4 GetGlobalVector(string name) => s_globals.vectors.TryGetValue(ShaderIds.Get(name), out var v) ? v : Vector4.zero;
    public static Color GetGlobalColor(string name) => s_globals.vectors.TryGetValue(ShaderIds.Get(name), out var v) ? v : default(Color);
    public static Matrix4x4 GetGlobalMatrix(string name) => s_globals.matrices.TryGetValue(ShaderIds.Get(name), out var m) ? m : Matrix4x4.identity;
    public static Texture? GetGlobalTexture(string name) => s_globals.textures.TryGetValue(ShaderIds.Get(name), out var t) ? t : null;
    public static Vector4[] GetGlobalVectorArray(string name) => s_globals.vectorArrays.TryGetValue(ShaderIds.Get(name), out var a) ? (Vector4[])a.Clone() : Array.Empty<Vector4>();

    internal static void ResetGlobals() => s_globals.Clear();
}

/// <summary>Draw order groups: lower queues draw first; from <see cref="Transparent"/> on, back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    internal static int Parse(string tag)
    {
        if (tag.Length == 0) return Geometry;
        int plus = tag.IndexOfAny(new[] { '+', '-' });
        string head = plus < 0 ? tag : tag[..plus];
        int offset = plus < 0 ? 0 : int.Parse(tag[plus..], System.Globalization.CultureInfo.InvariantCulture);
        int baseQueue = head switch
        {
            "Background" => Background,
            "Geometry" => Geometry,
            "AlphaTest" => AlphaTest,
            "Transparent" => Transparent,
            "Overlay" => Overlay,
            _ => int.TryParse(head, out int n) ? n : Geometry,
        };
        return baseQueue + offset;
    }
}
