/*
 * Reads the project file through AssetSources, so a file given in memory works as well as one on
 * disk. Load returns the first scene in a new settings object but sends the layer names straight
 * to LayerMask, so calling it also changes shared state. Unknown keys and bad layer numbers stop
 * the load with an error that carries path and line.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.serialization;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.assets;

/// <summary>
/// The game's project file, <c>assets/project.yaml</c>: the first scene and the layer names.
/// <code>
/// firstScene: Boot
/// layers: { 8: Prop }
/// </code>
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// Null when there is no project file, no such key, or a value that is not a scalar.
    /// </summary>
    public string? firstScene { get; private set; }

    internal static ProjectSettings Load()
    {
        var settings = new ProjectSettings();
        var source = AssetSources.FindWithExtension("project", ".yaml");
        if (source is null) return settings;
        var root = YamlDataReader.LoadMapping(source);
        foreach (var (k, v) in root.Children)
        {
            // A key that is not a scalar becomes an empty string and ends in the default case,
            // which rejects it.
            string key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "firstScene":
                    settings.firstScene = (v as YamlScalarNode)?.Value;
                    break;
                case "layers":
                    if (v is not YamlMappingNode layers) throw new DataFormatException(source.path, (int)v.Start.Line, "layers", "expected a mapping of number: name");
                    foreach (var (lk, lv) in layers.Children)
                    {
                        // Text that is not an integer fails as well as numbers out of range: 0 and
                        // 31 pass, while -1, 32 and "x" throw.
                        if (!int.TryParse((lk as YamlScalarNode)?.Value, out int layer) || layer is < 0 or >= 32)
                            throw new DataFormatException(source.path, (int)lk.Start.Line, "layers", "a layer number is 0..31");
                        LayerMask.Define(layer, (lv as YamlScalarNode)?.Value ?? "");
                    }
                    break;
                default:
                    throw new DataFormatException(source.path, (int)k.Start.Line, key, "unknown key; the project file has: firstScene, layers");
            }
        }
        return settings;
    }
}
