using System.Reflection;
using com.quorvane.engine.assets;

namespace com.quorvane.engine.rendering;

/// <summary>
/// The engine's own shaders. Their files live in <c>assets/shaders</c> and are also built into the
/// engine, so that tests and tools without the game's assets draw with the same programs.
/// </summary>
internal static class BuiltinShaders
{
    static readonly Dictionary<string, Shader> s_loaded = new(StringComparer.Ordinal);

    public static Shader lit => Get("lit")!;
    public static Shader unlit => Get("unlit")!;
    public static Shader ui => Get("ui")!;
    public static Shader blit => Get("blit")!;
    public static Shader colorLookup => Get("colorlookup")!;
    /// <summary>Drawn in place of a pass that does not compile: plain magenta.</summary>
    public static Shader error => Get("error")!;

    public static Shader? Get(string name)
    {
        if (s_loaded.TryGetValue(name, out var s) && s) return s;
        string? text = ReadEmbedded(name + ".shader");
        if (text is null) return null;
        s = Shader.FromSource(name, text);
        s_loaded[name] = s;
        return s;
    }

    /// <summary>An include file: the game's copy under assets/shaders first, else the engine's own.</summary>
    public static string? ReadInclude(string fileName)
    {
        var source = AssetSources.FindWithExtension("shaders/" + AssetSources.StripExtensions(fileName), Path.GetExtension(fileName));
        return source?.ReadText() ?? ReadEmbedded(fileName);
    }

    static string? ReadEmbedded(string fileName)
    {
        using var stream = typeof(BuiltinShaders).Assembly.GetManifestResourceStream("shaders/" + fileName);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    internal static void Reset() => s_loaded.Clear();
}
