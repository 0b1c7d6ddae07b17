/*
 * Turns a folder of JPEGs into SeedPhoto records in two passes. Load first reads the optional YAML
 * into a dictionary keyed by file name, then walks the JPEGs on disk and looks each one up there.
 * The disk thus decides which photos exist: an entry whose JPEG is absent yields nothing. A
 * malformed entry stops the whole load with a CatalogueException, except that an unreadable timer
 * falls back to a default.
 */
using System.Globalization;
using com.quorvane.server.catalogue;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.server.community;

/// <summary>
/// The community's photos: the JPEGs of a folder, described by its gallery.yaml (see docs/server-rules.md). A JPEG
/// the file does not describe is entered into every scene with no props and no filter. An absent folder is an
/// empty gallery.
/// </summary>
internal static class SeedGallery
{
    public const string MetadataFile = "gallery.yaml";

    public static IReadOnlyList<SeedPhoto> Load(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        // Keys ignore case, so an entry for "plate.jpg" also describes "Plate.JPG".
        var described = new Dictionary<string, SeedPhoto>(StringComparer.OrdinalIgnoreCase);
        var meta = Path.Combine(folder, MetadataFile);
        if (File.Exists(meta))
        {
            var yaml = new YamlStream();
            try
            {
                using var reader = new StreamReader(meta);
                yaml.Load(reader);
            }
            catch (YamlDotNet.Core.YamlException e)
            {
                throw new CatalogueException($"{meta}: not readable YAML: {e.Message}");
            }
            // An empty document, another kind of root or a "photos" that is not a sequence leaves
            // the dictionary empty, so each JPEG gets the defaults.
            if (yaml.Documents.Count > 0 && yaml.Documents[0].RootNode is YamlMappingNode root
                && root.Children.TryGetValue(new YamlScalarNode("photos"), out var p) && p is YamlSequenceNode list)
            {
                foreach (var item in list)
                {
                    if (item is not YamlMappingNode m) throw new CatalogueException($"{meta}: every photo must be a mapping");
                    var file = Scalar(m, "file") ?? throw new CatalogueException($"{meta}: a photo has no 'file'");
                    // The name is combined with the folder below, so separators and any ".." are
                    // refused; even "a..b.jpg" fails.
                    if (file.Contains('/') || file.Contains('\\') || file.Contains(".."))
                        throw new CatalogueException($"{meta}: 'file' must be a plain file name: {file}");
                    var props = new Dictionary<string, int>(StringComparer.Ordinal);
                    // Missing props mean none, but a count of "0", "-1" or "two" throws.
                    if (m.Children.TryGetValue(new YamlScalarNode("props"), out var pr) && pr is YamlMappingNode pm)
                        foreach (var (k, v) in pm.Children)
                            if (k is YamlScalarNode { Value: { } key } && v is YamlScalarNode { Value: { } val }
                                && int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0)
                                props[key] = count;
                            else throw new CatalogueException($"{meta}: props of {file} must map names to counts");
                    var timer = long.TryParse(Scalar(m, "timer"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 60;
                    // A later entry for the same file replaces the earlier one.
                    described[file] = new SeedPhoto(Path.Combine(folder, file), Scalar(m, "scene"), Scalar(m, "author"),
                        Scalar(m, "filter") ?? "none", props, timer);
                }
            }
        }
        var result = new List<SeedPhoto>();
        // GetFiles guarantees no order; the ordinal sort keeps the result stable between runs.
        foreach (var jpeg in Directory.GetFiles(folder).Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                     || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(jpeg);
            result.Add(described.TryGetValue(name, out var d) ? d : new SeedPhoto(jpeg, null, null, "none", new Dictionary<string, int>(), 60));
        }
        return result;
    }

    /// <summary>
    /// Null covers both an absent key and a value that is not a scalar.
    /// </summary>
    private static string? Scalar(YamlMappingNode m, string key) =>
        m.Children.TryGetValue(new YamlScalarNode(key), out var n) ? (n as YamlScalarNode)?.Value : null;
}
