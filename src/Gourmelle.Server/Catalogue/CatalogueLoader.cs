/*
 * Turns the YAML definitions under the content root into one Catalogue at start. Load reads the
 * scenes first, puts them in playing order through OrderScenes, then reads the props, which may be
 * absent altogether. ReadFields opens a definition file and checks its type; the small Read
 * helpers below it convert single nodes and build their error messages from the file and field
 * they are handed. No state is kept between calls, and the first mistake found ends the load with
 * a CatalogueException.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.server.catalogue;

/// <summary>
/// Reads Definitions/Scenes/*.asset.yaml (ordered by Definitions/Scenes/folder.yaml) and Definitions/Props/**/*.asset.yaml
/// with a plain YAML reader. Unknown fields are ignored; anything malformed stops the start with the file's name.
/// </summary>
internal static class CatalogueLoader
{
    /// <summary>
    /// Serves both as the search pattern and as the part cut off to get an id. The name folder.yaml
    /// does not end in it, so the order file is never read as a scene.
    /// </summary>
    private const string AssetSuffix = ".asset.yaml";

    /// <summary>
    /// A missing scene folder or one without definitions stops the load, while a missing prop
    /// folder just gives a catalogue without props.
    /// </summary>
    public static Catalogue Load(string contentRoot)
    {
        var scenesDir = Path.Combine(contentRoot, "Definitions", "Scenes");
        var propsDir = Path.Combine(contentRoot, "Definitions", "Props");
        if (!Directory.Exists(scenesDir))
            throw new CatalogueException($"content catalogue: scene folder {scenesDir} does not exist");

        var scenes = new Dictionary<string, SceneInfo>(StringComparer.Ordinal);
        // The file system promises no order, so the paths are sorted; with several faulty files
        // the same one is then reported on every machine.
        foreach (var file in Directory.GetFiles(scenesDir, "*" + AssetSuffix).OrderBy(f => f, StringComparer.Ordinal))
        {
            var fields = ReadFields(file, "SceneDefinition");
            var id = AssetName(file);
            // Only the top folder is searched, so file names, and with them the ids, cannot
            // collide here as they can for props.
            scenes[id] = ReadScene(file, id, fields);
        }
        if (scenes.Count == 0) throw new CatalogueException($"content catalogue: no scene definitions in {scenesDir}");

        var ordered = OrderScenes(Path.Combine(scenesDir, "folder.yaml"), scenes);

        var props = new Dictionary<string, PropInfo>(StringComparer.Ordinal);
        // Remembers which file claimed each prop id, so that the duplicate message can name both
        // files.
        var propFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(propsDir))
        {
            foreach (var file in Directory.GetFiles(propsDir, "*" + AssetSuffix, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var fields = ReadFields(file, "PropDefinition");
                var id = AssetName(file);
                // Props are searched in subfolders too, where two files may share a name; the id
                // is the bare file name, so the second one is refused instead of replacing the
                // first.
                if (propFiles.TryGetValue(id, out var other))
                    throw new CatalogueException($"{file}: prop asset name '{id}' is also used by {other}");
                propFiles[id] = file;
                // Leaving the price out makes the prop free. A price key that is present must hold
                // a mapping, or ReadCurrency throws.
                var price = fields.Children.TryGetValue(new YamlScalarNode("price"), out var p)
                    ? ReadCurrency(file, "price", p)
                    : new CurrencyAmount(0, 0);
                props[id] = new PropInfo(id, OptionalString(file, fields, "displayName") ?? id, price);
            }
        }
        return new Catalogue(ordered, props.Values.ToList());
    }

    private static string AssetName(string file)
    {
        var name = Path.GetFileName(file);
        // Needs a name that ends in the suffix, which the search pattern ensures:
        // "Kitchen.asset.yaml" becomes "Kitchen".
        return name[..^AssetSuffix.Length];
    }

    /// <summary>
    /// Returns the 'fields' mapping of the first YAML document. Missing or empty fields give an
    /// empty mapping rather than null, so callers simply fall back to their defaults.
    /// </summary>
    private static YamlMappingNode ReadFields(string file, string expectedType)
    {
        YamlStream yaml = new();
        try
        {
            using var reader = new StreamReader(file);
            yaml.Load(reader);
        }
        catch (Exception e) when (e is YamlDotNet.Core.YamlException or IOException)
        {
            throw new CatalogueException($"{file}: not readable YAML: {e.Message}");
        }
        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root)
            throw new CatalogueException($"{file}: expected a mapping with 'type' and 'fields'");
        // A type that is missing or not a scalar becomes null and so fails the comparison below,
        // with the same message as a wrong type.
        var type = root.Children.TryGetValue(new YamlScalarNode("type"), out var t) ? (t as YamlScalarNode)?.Value : null;
        if (type != expectedType)
            throw new CatalogueException($"{file}: type is '{type}', expected '{expectedType}'");
        if (!root.Children.TryGetValue(new YamlScalarNode("fields"), out var f)) return new YamlMappingNode();
        if (f is YamlScalarNode { Value: null or "" or "~" or "null" }) return new YamlMappingNode();
        return f as YamlMappingNode ?? throw new CatalogueException($"{file}: 'fields' must be a mapping");
    }

    private static SceneInfo ReadScene(string file, string id, YamlMappingNode fields)
    {
        var title = OptionalString(file, fields, "displayTitle") ?? id;
        // The default of 100 coins applies only when the reward key is absent; a reward mapping
        // without an amount pays 0.
        var reward = fields.Children.TryGetValue(new YamlScalarNode("reward"), out var r)
            ? ReadCurrency(file, "reward", r)
            : new CurrencyAmount(100, 0);
        var prizes = new List<ScenePrizeInfo>();
        if (fields.Children.TryGetValue(new YamlScalarNode("prizes"), out var p) && !IsNull(p))
        {
            if (p is not YamlSequenceNode seq) throw new CatalogueException($"{file}: 'prizes' must be a list");
            var i = 0;
            foreach (var item in seq)
            {
                // The index is zero-based and moves on here, before any check, so messages for the
                // first entry say prizes[0].
                var where = $"prizes[{i++}]";
                if (item is not YamlMappingNode m) throw new CatalogueException($"{file}: {where} must be a mapping");
                var stars = m.Children.TryGetValue(new YamlScalarNode("minimumStarsRequired"), out var s)
                    ? ReadFloat(file, where + ".minimumStarsRequired", s)
                    : 0f;
                // NaN would pass both comparisons, but ReadFloat has already refused it. The
                // bounds 0 and 5 themselves are allowed.
                if (stars < 0 || stars > 5) throw new CatalogueException($"{file}: {where}.minimumStarsRequired must be 0–5");
                var currency = m.Children.TryGetValue(new YamlScalarNode("currency"), out var c)
                    ? ReadCurrency(file, where + ".currency", c)
                    : new CurrencyAmount(0, 0);
                prizes.Add(new ScenePrizeInfo(stars, currency));
            }
        }
        var placeholder = fields.Children.TryGetValue(new YamlScalarNode("placeholder"), out var ph) && ReadBool(file, "placeholder", ph);
        return new SceneInfo(id, title, reward, prizes, placeholder);
    }

    /// <summary>
    /// Listed scenes come first, in the order of the list, and the rest follow by id: with scenes
    /// A, B and C and an order of just C, the result is C, A, B. A missing or empty order file
    /// therefore gives plain id order.
    /// </summary>
    private static IReadOnlyList<SceneInfo> OrderScenes(string folderFile, Dictionary<string, SceneInfo> scenes)
    {
        var result = new List<SceneInfo>();
        if (File.Exists(folderFile))
        {
            YamlStream yaml = new();
            try
            {
                using var reader = new StreamReader(folderFile);
                yaml.Load(reader);
            }
            catch (Exception e) when (e is YamlDotNet.Core.YamlException or IOException)
            {
                throw new CatalogueException($"{folderFile}: not readable YAML: {e.Message}");
            }
            if (yaml.Documents.Count > 0)
            {
                if (yaml.Documents[0].RootNode is not YamlMappingNode root)
                    throw new CatalogueException($"{folderFile}: expected a mapping with 'order'");
                if (root.Children.TryGetValue(new YamlScalarNode("order"), out var o) && !IsNull(o))
                {
                    if (o is not YamlSequenceNode seq) throw new CatalogueException($"{folderFile}: 'order' must be a list");
                    foreach (var n in seq)
                    {
                        var name = (n as YamlScalarNode)?.Value ?? throw new CatalogueException($"{folderFile}: 'order' entries must be names");
                        if (!scenes.TryGetValue(name, out var scene))
                            throw new CatalogueException($"{folderFile}: 'order' names '{name}', which has no {name}{AssetSuffix}");
                        // Records compare by value, and Id is part of that value, so only the very
                        // same scene can match here.
                        if (result.Contains(scene)) throw new CatalogueException($"{folderFile}: 'order' names '{name}' twice");
                        result.Add(scene);
                    }
                }
            }
        }
        foreach (var s in scenes.Values.OrderBy(s => s.Id, StringComparer.Ordinal))
            if (!result.Contains(s)) result.Add(s);
        return result;
    }

    /// <summary>
    /// Amount defaults to 0 and currencyType to coins, so an amount of 50 with Gems gives 0 coins
    /// and 50 gems. The type is settled here, before CurrencyAmount.Of, which would take an unknown
    /// number for coins.
    /// </summary>
    private static CurrencyAmount ReadCurrency(string file, string where, YamlNode node)
    {
        if (node is not YamlMappingNode m) throw new CatalogueException($"{file}: {where} must be a mapping with amount and currencyType");
        var amount = m.Children.TryGetValue(new YamlScalarNode("amount"), out var a) ? ReadInt(file, where + ".amount", a) : 0;
        if (amount < 0) throw new CatalogueException($"{file}: {where}.amount must not be negative");
        var type = 0;
        if (m.Children.TryGetValue(new YamlScalarNode("currencyType"), out var t) && !IsNull(t))
        {
            var v = (t as YamlScalarNode)?.Value;
            // The match is case-sensitive, so "gems" is refused. A list or mapping leaves v null
            // and ends in the same error.
            type = v switch
            {
                "Coins" or "0" => 0,
                "Gems" or "1" => 1,
                _ => throw new CatalogueException($"{file}: {where}.currencyType '{v}' is not Coins, Gems, 0 or 1"),
            };
        }
        return CurrencyAmount.Of(amount, type);
    }

    /// <summary>
    /// Null means the key is absent or plainly empty, and the caller then uses its default. A
    /// quoted empty text counts as given and is returned as it is.
    /// </summary>
    private static string? OptionalString(string file, YamlMappingNode m, string key)
    {
        if (!m.Children.TryGetValue(new YamlScalarNode(key), out var n) || IsNull(n)) return null;
        return (n as YamlScalarNode)?.Value ?? throw new CatalogueException($"{file}: {key} must be a text");
    }

    private static int ReadInt(string file, string where, YamlNode n)
    {
        // The invariant culture keeps the result independent of the machine's settings. Fractions
        // such as 1.5 and values beyond the int range, such as 3000000000, fail to parse and are
        // reported.
        if (n is YamlScalarNode { Value: { } v } && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new CatalogueException($"{file}: {where} must be a whole number");
    }

    private static float ReadFloat(string file, string where, YamlNode n)
    {
        // TryParse accepts NaN and infinity, which would slip through range checks, so only finite
        // numbers pass.
        if (n is YamlScalarNode { Value: { } v } && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw new CatalogueException($"{file}: {where} must be a number");
    }

    private static bool ReadBool(string file, string where, YamlNode n)
    {
        var v = (n as YamlScalarNode)?.Value;
        return v switch
        {
            "true" or "True" or "TRUE" or "yes" => true,
            "false" or "False" or "FALSE" or "no" or null or "" or "~" => false,
            _ => throw new CatalogueException($"{file}: {where} must be true or false"),
        };
    }

    /// <summary>
    /// The style check separates an empty value from a quoted one: a bare null or ~ counts as
    /// absent, while the same characters in quotes are text.
    /// </summary>
    private static bool IsNull(YamlNode n) => n is YamlScalarNode { Value: null or "" or "~" or "null" } s && s.Style == YamlDotNet.Core.ScalarStyle.Plain;
}
