/*
 * Parses an asset's text into a YamlDotNet node tree and checks its outermost shape.
 * ReadObjectFile loads the mapping through LoadMapping, then holds its top-level keys against the
 * list that s_topKeys keeps for the file kind. Bad syntax or a wrong shape ends in a
 * DataFormatException with path and line. Get looks up one key in a mapping.
 */
using com.quorvane.engine.assets;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.serialization;

internal enum ObjectFileKind
{
    Scene,
    Template,
    Asset,
}

/// <summary>A parsed data file: its source and its top-level mapping.</summary>
internal sealed record DataFile(AssetSource source, YamlMappingNode root, ObjectFileKind kind);

/// <summary>Reads the engine's YAML files into node trees, with syntax errors named by file and line.</summary>
internal static class YamlDataReader
{
    /// <summary>
    /// Each kind needs an entry, because ReadObjectFile indexes by kind and a missing one throws
    /// KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<ObjectFileKind, string[]> s_topKeys = new()
    {
        [ObjectFileKind.Scene] = new[] { "objects" },
        [ObjectFileKind.Template] = new[] { "root" },
        [ObjectFileKind.Asset] = new[] { "type", "fields" },
    };

    /// <summary>Parses a YAML file whose top level is a mapping; an empty file gives an empty mapping.</summary>
    public static YamlMappingNode LoadMapping(AssetSource source)
    {
        var stream = new YamlStream();
        try
        {
            using var reader = new StringReader(source.ReadText());
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            throw new DataFormatException(source.path, (int)e.Start.Line, "", "not valid YAML: " + (e.InnerException?.Message ?? e.Message));
        }
        if (stream.Documents.Count == 0) return new YamlMappingNode();
        return stream.Documents[0].RootNode as YamlMappingNode
            ?? throw new DataFormatException(source.path, (int)stream.Documents[0].RootNode.Start.Line, "", "the file must be a mapping of keys");
    }

    public static DataFile ReadObjectFile(AssetSource source, ObjectFileKind kind)
    {
        var root = LoadMapping(source);
        var allowed = s_topKeys[kind];
        // Only unknown keys are refused; an absent key passes, so an empty file is accepted here.
        foreach (var key in root.Children.Keys)
        {
            // A key that is not a scalar, such as [a, b], becomes "", which no list holds, so it
            // is refused too.
            string k = (key as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(allowed, k) < 0)
                throw new DataFormatException(source.path, (int)key.Start.Line, k, $"unknown top-level key; a {kind.ToString().ToLowerInvariant()} file has: {string.Join(", ", allowed)}");
        }
        return new DataFile(source, root, kind);
    }

    /// <summary>
    /// Scans for an exact, case-sensitive match; null means the key is absent.
    /// </summary>
    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }
}
