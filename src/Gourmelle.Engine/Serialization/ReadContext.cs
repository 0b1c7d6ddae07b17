using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.serialization;

/// <summary>What a value being read may refer to: the file (for messages) and, inside scenes and templates, the object tree.</summary>
internal sealed class ReadContext
{
    public ReadContext(AssetSource source) => this.source = source;

    public AssetSource source { get; }
    public string file => source.path;

    /// <summary>The object whose field is being read; in-file references are relative to it.</summary>
    public SceneObject? owner;

    /// <summary>Resolves "{ ref: path }" to an object of the file's tree; null where references are not allowed.</summary>
    public Func<SceneObject, string, SceneObject?>? resolvePath;

    public DataFormatException Error(YamlNode node, string field, string problem) => new(file, (int)node.Start.Line, field, problem);
}
