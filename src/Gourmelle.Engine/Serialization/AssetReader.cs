/*
 * Turns asset and template files into objects, and can tell an asset's type without loading it.
 * For a data asset it resolves the type, constructs an instance, fills its fields and then runs
 * the load callbacks. Templates are handed to ObjectBuilder, whose prototype tree becomes the
 * template's root. DeclaredAssetType scans the text instead of parsing it, and its answers are
 * cached by type name under a lock.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.serialization;

/// <summary>Reads <c>*.asset.yaml</c> data assets and <c>*.template.yaml</c> templates.</summary>
internal static class AssetReader
{
    public static DataAsset ReadDataAsset(AssetSource source)
    {
        var file = YamlDataReader.ReadObjectFile(source, ObjectFileKind.Asset);
        var typeNode = YamlDataReader.Get(file.root, "type") ?? throw new DataFormatException(source.path, 1, "type", "an asset file names its type");
        var ctx = new ReadContext(source);
        string typeName = ValueReader.Scalar(typeNode, "type", ctx);
        // The asset menu lookup goes first. The general lookup runs only if that found nothing and
        // reported no problem; whichever lookup reports a problem supplies the error text.
        var type = TypeResolver.ResolveAssetMenu(typeName, out var problem)
            ?? (problem is null ? TypeResolver.Resolve(typeName, typeof(DataAsset), out problem) : null)
            ?? throw ctx.Error(typeNode, "type", problem!);
        if (type.IsAbstract) throw ctx.Error(typeNode, "type", $"{typeName} is abstract");
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw ctx.Error(typeNode, "type", $"{typeName} needs a parameterless constructor");
        var asset = (DataAsset)ctor.Invoke(null);
        asset.name = source.assetName;
        var fields = YamlDataReader.Get(file.root, "fields");
        // An empty "fields:" key parses as an empty scalar and counts as no fields; any other
        // non-mapping is an error.
        if (fields is YamlMappingNode map) ValueReader.Populate(asset, map, "", ctx);
        else if (fields is not null and not YamlScalarNode { Value: "" or null })
            throw ctx.Error(fields, "fields", "expected a mapping of field values");
        // Runs before CallOnLoaded, so stored forms are already upgraded and derived data rebuilt
        // by then.
        if (asset is IAfterDeserialize after) after.OnAfterDeserialize();
        asset.CallOnLoaded();
        return asset;
    }

    // a folder holds many assets of few types: each name is resolved once
    static readonly Dictionary<string, Type?> s_declaredTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// The type an asset file declares on its top-level <c>type:</c> line, read without loading the
    /// asset; null when the line is not plainly there or names no known type (loading it says why).
    /// </summary>
    public static Type? DeclaredAssetType(AssetSource source)
    {
        foreach (var raw in source.ReadText().AsSpan().EnumerateLines())
        {
            // Only a line starting at the first column counts, so an indented type key inside the
            // fields is passed over.
            if (!raw.StartsWith("type:")) continue;
            var value = raw[5..];
            int comment = value.IndexOf(" #");
            // For a value of "Foo" in quotes followed by # note, the comment is cut first, then
            // the spaces and the quotes, leaving Foo.
            if (comment >= 0) value = value[..comment];
            string name = value.Trim().Trim('"').Trim('\'').ToString();
            if (name.Length == 0) return null;
            lock (s_declaredTypes)
            {
                // Failed lookups are cached as null too, so an unknown name stays unknown for the
                // life of the process.
                if (s_declaredTypes.TryGetValue(name, out var known)) return known;
                var type = TypeResolver.ResolveAssetMenu(name, out var problem)
                    ?? (problem is null ? TypeResolver.Resolve(name, typeof(DataAsset), out _) : null);
                s_declaredTypes[name] = type;
                return type;
            }
        }
        return null;
    }

    /// <summary>
    /// The root is built as a prototype with no scene; ObjectBuilder clones it for each instance a
    /// file places.
    /// </summary>
    public static Template ReadTemplate(AssetSource source)
    {
        var file = YamlDataReader.ReadObjectFile(source, ObjectFileKind.Template);
        var root = ObjectBuilder.BuildPrototype(file);
        return new Template(source.assetName, root);
    }
}
