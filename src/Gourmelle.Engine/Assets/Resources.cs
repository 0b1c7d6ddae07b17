using com.quorvane.engine.core;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.assets;

/// <summary>
/// Loads what the game ships under <c>assets/resources/</c> by path ("Definitions", "StringLibrary").
/// A path names a file without its extensions; loaded objects are cached and shared.
/// </summary>
public static class Resources
{
    internal delegate EngineObject Loader(AssetSource source);

    static readonly List<(string extension, Type produced, Loader load)> s_loaders = new();
    static readonly Dictionary<(string path, Type produced), EngineObject> s_cache = new();

    static Resources() => RegisterBuiltInLoaders();

    static void RegisterBuiltInLoaders()
    {
        RegisterLoader(".asset.yaml", typeof(DataAsset), src => AssetReader.ReadDataAsset(src));
        RegisterLoader(".template.yaml", typeof(Template), src => AssetReader.ReadTemplate(src));
        RegisterLoader(".clip.yaml", typeof(animation.AnimationClip), src => animation.AnimationClipReader.Read(src));
        foreach (var ext in new[] { ".txt", ".json", ".csv", ".md" })
            RegisterLoader(ext, typeof(TextAsset), src => new TextAsset(src.assetName, src.ReadText()));
    }

    /// <summary>Lets an engine subsystem (textures, meshes, materials) load its own file kinds.</summary>
    internal static void RegisterLoader(string extension, Type produced, Loader load)
    {
        s_loaders.RemoveAll(l => l.extension == extension && l.produced == produced);
        s_loaders.Add((extension, produced, load));
    }

    /// <summary>The object at <c>resources/&lt;path&gt;</c> as <typeparamref name="T"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)LoadAtAssetPath("resources/" + path.TrimStart('/'), typeof(T));

    public static EngineObject? Load(string path, Type type) => LoadAtAssetPath("resources/" + path.TrimStart('/'), type);

    /// <summary>Every object of type <typeparamref name="T"/> under <c>resources/&lt;folder&gt;</c>, in the folder's order.</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var results = new List<T>();
        foreach (var source in AssetSources.ListFolder("resources/" + folder.Trim('/')))
        {
            foreach (var (ext, produced, _) in s_loaders)
            {
                if (!source.fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
                if (!typeof(T).IsAssignableFrom(produced) && !produced.IsAssignableFrom(typeof(T))) continue;
                // a folder of many kinds of asset: those that declare another type are not loaded for nothing
                if (produced == typeof(DataAsset) && typeof(T) != typeof(DataAsset) && !IsCached(source, produced)
                    && AssetReader.DeclaredAssetType(source) is { } declared && !typeof(T).IsAssignableFrom(declared)) continue;
                if (Get(source, ext, produced) is T t && !results.Contains(t)) results.Add(t);
            }
        }
        return results.ToArray();
    }

    /// <summary>Resolves a reference written in a data file: a path relative to the assets folder.</summary>
    internal static EngineObject? LoadAtAssetPath(string assetPath, Type type)
    {
        foreach (var source in AssetSources.Find(assetPath))
        {
            foreach (var (ext, produced, _) in s_loaders)
            {
                if (!source.fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
                if (!type.IsAssignableFrom(produced) && !produced.IsAssignableFrom(type)) continue;
                var obj = Get(source, ext, produced);
                if (type.IsInstanceOfType(obj)) return obj;
            }
        }
        return null;
    }

    static bool IsCached(AssetSource source, Type produced) => s_cache.TryGetValue((source.logicalPath, produced), out var cached) && cached;

    static EngineObject? Get(AssetSource source, string ext, Type produced)
    {
        var key = (source.logicalPath, produced);
        if (s_cache.TryGetValue(key, out var cached) && cached) return cached;
        foreach (var l in s_loaders)
        {
            if (l.extension != ext || l.produced != produced) continue;
            var obj = l.load(source);
            if (string.IsNullOrEmpty(obj.name)) obj.name = source.assetName;
            s_cache[key] = obj;
            return obj;
        }
        return null;
    }

    /// <summary>Drops the cache (the host resets it between tests).</summary>
    internal static void Reset()
    {
        s_cache.Clear();
        AssetSources.Reset();
    }
}
