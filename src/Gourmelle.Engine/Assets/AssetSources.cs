/*
 * Indexes the asset files by path without extensions and answers lookups by path, extension, scene
 * name and folder. Lookups go through Index, which scans the disk folder, lays the in-memory files
 * over it and groups the result. The grouped dictionary is kept until AddMemory, Reset or Refresh
 * sets it to null or the assets root changes, so the lookup after that pays for a new scan. Find
 * returns the group stored for a path, while ListFolder filters the groups by prefix and sorts
 * them through AppendOrdered.
 */
using com.quorvane.engine.core;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.assets;

/// <summary>
/// Index of the files under the assets folder, plus files that tests give in memory.
/// Asset paths are relative to the assets folder, with forward slashes and without extensions.
/// </summary>
public static class AssetSources
{
    /// <summary>
    /// StripExtensions tries these before it falls back to the last dot, so "tarts.asset.yaml"
    /// gives "tarts" and not "tarts.asset". A new two-part extension has to be listed here, or its
    /// files are indexed under a path that keeps the first part.
    /// </summary>
    static readonly string[] s_compoundExtensions = { ".scene.yaml", ".template.yaml", ".asset.yaml", ".sprite.yaml", ".clip.yaml", ".material.yaml", ".mesh.yaml", ".rendertarget.yaml" };
    static readonly Dictionary<string, AssetSource> s_memory = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means the index must be rebuilt on the next lookup.
    /// </summary>
    static Dictionary<string, List<AssetSource>>? s_byAssetPath;
    /// <summary>
    /// The root folder s_byAssetPath was built from; a different current root makes that index
    /// stale.
    /// </summary>
    static string? s_indexedRoot;

    /// <summary>Adds or replaces a file under a logical path such as "scenes/Test.scene.yaml".</summary>
    public static void AddMemory(string logicalPath, string text) => AddMemory(logicalPath, System.Text.Encoding.UTF8.GetBytes(text));

    public static void AddMemory(string logicalPath, byte[] bytes)
    {
        // The key has the same form as a disk file's logical path, extension included, so a memory
        // file replaces the disk file at exactly that path.
        s_memory[Normalize(logicalPath)] = new AssetSource(Normalize(logicalPath), null, bytes);
        s_byAssetPath = null;
    }

    internal static void Reset()
    {
        s_memory.Clear();
        s_byAssetPath = null;
    }

    /// <summary>Forgets the disk index, for tools and tests that write files.</summary>
    public static void Refresh() => s_byAssetPath = null;

    /// <summary>
    /// Gives disk, memory and lookup paths one form, since the dictionaries compare ordinally:
    /// "\scenes\A.scene.yaml" becomes "scenes/A.scene.yaml". Letter case is kept.
    /// </summary>
    static string Normalize(string p) => p.Replace('\\', '/').TrimStart('/');

    public static string StripExtensions(string fileName)
    {
        foreach (var ext in s_compoundExtensions)
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return fileName[..^ext.Length];
        int dot = fileName.LastIndexOf('.');
        // The dot must come after the first character, so ".hidden" stays whole, while
        // "notes.v2.txt" loses only its last part and gives "notes.v2".
        return dot > 0 ? fileName[..dot] : fileName;
    }

    static Dictionary<string, List<AssetSource>> Index
    {
        get
        {
            string root = Application.assetsPath;
            if (s_byAssetPath is not null && s_indexedRoot == root) return s_byAssetPath;
            var index = new Dictionary<string, List<AssetSource>>(StringComparer.Ordinal);
            // Keyed by full path with extension, so that memory files can replace disk files
            // before the files are grouped by their shorter path.
            var all = new Dictionary<string, AssetSource>(StringComparer.Ordinal);
            if (Directory.Exists(root))
            {
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    string logical = Normalize(Path.GetRelativePath(root, file));
                    all[logical] = new AssetSource(logical, file, null);
                }
            }
            // This must follow the disk scan, because the later write wins.
            foreach (var (k, v) in s_memory) all[k] = v;
            foreach (var src in all.Values)
            {
                string key = AssetPathOf(src.logicalPath);
                // Files that differ only in extension share one list: "resources/a.txt" and
                // "resources/a.json" are both under "resources/a".
                if (!index.TryGetValue(key, out var list)) index[key] = list = new List<AssetSource>(1);
                list.Add(src);
            }
            // Root and index are stored only once the build is complete, so a scan that throws
            // leaves the previous pair unchanged.
            s_indexedRoot = root;
            return s_byAssetPath = index;
        }
    }

    /// <summary>
    /// Only the last segment is stripped, so dots in folder names survive: "a.b/c.txt" becomes
    /// "a.b/c".
    /// </summary>
    static string AssetPathOf(string logicalPath)
    {
        int slash = logicalPath.LastIndexOf('/');
        string dir = slash < 0 ? "" : logicalPath[..(slash + 1)];
        return dir + StripExtensions(logicalPath[(slash + 1)..]);
    }

    /// <summary>Every file whose path without extensions is <paramref name="assetPath"/>.</summary>
    public static IReadOnlyList<AssetSource> Find(string assetPath) =>
        Index.TryGetValue(Normalize(assetPath), out var list) ? list : Array.Empty<AssetSource>();

    /// <summary>
    /// Returns the first file in the path's list that ends with one of the extensions. The order of
    /// the files decides, not the order of the extensions; null means no match.
    /// </summary>
    public static AssetSource? FindWithExtension(string assetPath, params string[] extensions)
    {
        foreach (var s in Find(assetPath))
            foreach (var ext in extensions)
                if (s.fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The scene file named <paramref name="name"/>, anywhere under "scenes/".</summary>
    public static AssetSource? FindScene(string name)
    {
        // The direct lookup avoids walking the whole index when the scene lies at the given path;
        // only otherwise are subfolders of "scenes/" searched by bare file name, with case
        // respected.
        var direct = FindWithExtension("scenes/" + name, ".scene.yaml");
        if (direct is not null) return direct;
        foreach (var list in Index.Values)
            foreach (var s in list)
                if (s.logicalPath.StartsWith("scenes/", StringComparison.Ordinal) &&
                    s.fileName.EndsWith(".scene.yaml", StringComparison.OrdinalIgnoreCase) && s.assetName == name)
                    return s;
        return null;
    }

    /// <summary>
    /// Every file under a folder, recursively, in the folder's order: names listed by the folder's
    /// <c>folder.yaml</c> (<c>order: [a, b]</c>) first, in that order, then the rest by ordinal name.
    /// </summary>
    public static List<AssetSource> ListFolder(string folder)
    {
        folder = Normalize(folder).TrimEnd('/');
        // The trailing slash keeps "Definitions" from matching "Definitions2/x.txt". An empty
        // folder gives an empty prefix, which matches the whole index.
        string prefix = folder.Length == 0 ? "" : folder + "/";
        var files = new List<AssetSource>();
        foreach (var list in Index.Values)
            foreach (var s in list)
                if (s.logicalPath.StartsWith(prefix, StringComparison.Ordinal)) files.Add(s);
        var result = new List<AssetSource>(files.Count);
        AppendOrdered(prefix, files, result);
        return result;
    }

    /// <summary>
    /// Appends one folder level and recurses into its subfolders depth first. Each path in files
    /// must start with prefix, which is empty or ends with a slash, because the prefix is cut off
    /// by length.
    /// </summary>
    static void AppendOrdered(string prefix, List<AssetSource> files, List<AssetSource> into)
    {
        // entries directly in this folder: files by asset name, subfolders by folder name
        var entries = new SortedDictionary<string, List<AssetSource>>(StringComparer.Ordinal);
        var subfolders = new SortedSet<string>(StringComparer.Ordinal);
        AssetSource? orderFile = null;
        foreach (var f in files)
        {
            string rest = f.logicalPath[prefix.Length..];
            int slash = rest.IndexOf('/');
            if (slash >= 0)
            {
                // Only the first segment is recorded: with the prefix "resources/",
                // "resources/a/b/c.txt" adds "a". The file itself is appended by the recursive
                // call for that subfolder.
                subfolders.Add(rest[..slash]);
                continue;
            }
            // The order file steers this level only and is left out of the result.
            if (rest == "folder.yaml") { orderFile = f; continue; }
            string key = StripExtensions(rest);
            if (!entries.TryGetValue(key, out var l)) entries[key] = l = new List<AssetSource>(1);
            l.Add(f);
        }
        var names = new List<string>();
        if (orderFile is not null) names.AddRange(ReadOrder(orderFile));
        // Unlisted files and subfolders are merged into one ordinal sequence after the listed
        // names. With order [c] and entries a, b and c, the result is c, a, b. A listed name that
        // matches nothing here is passed over by the lookups below.
        foreach (var k in entries.Keys.Concat(subfolders).Distinct().OrderBy(x => x, StringComparer.Ordinal))
            if (!names.Contains(k)) names.Add(k);
        foreach (var n in names)
        {
            // When a file and a subfolder share a name, the files come first, then the subfolder's
            // content.
            if (entries.TryGetValue(n, out var l)) into.AddRange(l.OrderBy(x => x.fileName, StringComparer.Ordinal));
            if (subfolders.Contains(n))
            {
                string sub = prefix + n + "/";
                AppendOrdered(sub, files.Where(f => f.logicalPath.StartsWith(sub, StringComparison.Ordinal)).ToList(), into);
            }
        }
    }

    /// <summary>
    /// Yields the scalar items of the "order" sequence. Other keys and nested items are skipped,
    /// and without such a sequence nothing is yielded, which leaves the folder in ordinal order.
    /// </summary>
    static IEnumerable<string> ReadOrder(AssetSource orderFile)
    {
        var map = serialization.YamlDataReader.LoadMapping(orderFile);
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode { Value: "order" } && v is YamlSequenceNode seq)
                foreach (var item in seq.Children)
                    if (item is YamlScalarNode s && s.Value is not null) yield return s.Value;
        }
    }
}
