/*
 * Turns the YAML of one clip asset into an AnimationClip whose keys, types and properties are
 * checked before it is returned. Read walks the top-level keys and passes each list entry to
 * ReadCurve or ReadEvent, which use Fields and Required to check the entry's keys before its
 * values are read. A field path such as curves[2].property travels down with the node, so an error
 * can name both. The first error ends the read with an exception, so the caller never receives a
 * partly filled clip.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.animation;

/// <summary>Reads <c>*.clip.yaml</c>. Every curve's component and property are checked here, so a misspelt one names its line.</summary>
internal static class AnimationClipReader
{
    public static AnimationClip Read(AssetSource source)
    {
        var root = YamlDataReader.LoadMapping(source);
        var clip = new AnimationClip { name = source.assetName };
        var ctx = new ReadContext(source);
        foreach (var (k, v) in root.Children)
        {
            string key = ValueReader.Scalar(k, "", ctx);
            switch (key)
            {
                // A length given here takes the place of the one the clip otherwise works out from
                // its last key or event.
                case "length": clip.length = (float)ValueReader.Read(v, typeof(float), key, ctx)!; break;
                case "wrapMode": clip.wrapMode = (WrapMode)ValueReader.Read(v, typeof(WrapMode), key, ctx)!; break;
                case "curves":
                    foreach (var (item, i) in Items(v, key, ctx)) clip.curves.Add(ReadCurve(item, $"curves[{i}]", ctx));
                    break;
                case "events":
                    foreach (var (item, i) in Items(v, key, ctx)) clip.events.Add(ReadEvent(item, $"events[{i}]", ctx));
                    break;
                default: throw ctx.Error(k, key, "unknown key; a clip has: length, wrapMode, curves, events");
            }
        }
        // Events went straight into the list, without the sorting that AddEvent does, so they are
        // put in time order once here. List.Sort is not stable: events with equal times may not
        // keep the order in which they were written.
        clip.events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return clip;
    }

    /// <summary>
    /// Pairs each entry with its index for the error path. A key with nothing after it arrives as
    /// an empty scalar and counts as an empty list; any other node that is not a sequence is an
    /// error.
    /// </summary>
    static IEnumerable<(YamlNode item, int index)> Items(YamlNode node, string field, ReadContext ctx)
    {
        if (node is YamlScalarNode { Value: "" or null }) yield break;
        var seq = node as YamlSequenceNode ?? throw ctx.Error(node, field, "expected a list");
        for (int i = 0; i < seq.Children.Count; i++) yield return (seq.Children[i], i);
    }

    /// <summary>
    /// Rejects unknown keys before any value is read, so a misspelt optional key such as "pth" is
    /// reported instead of being taken as absent.
    /// </summary>
    static Dictionary<string, YamlNode> Fields(YamlNode node, string where, string[] allowed, ReadContext ctx)
    {
        var map = node as YamlMappingNode ?? throw ctx.Error(node, where, $"expected a mapping of {string.Join(", ", allowed)}");
        var fields = new Dictionary<string, YamlNode>();
        foreach (var (k, v) in map.Children)
        {
            string key = ValueReader.Scalar(k, where, ctx);
            if (Array.IndexOf(allowed, key) < 0) throw ctx.Error(k, $"{where}.{key}", $"unknown key; this has: {string.Join(", ", allowed)}");
            fields[key] = v;
        }
        return fields;
    }

    /// <summary>
    /// A missing key has no node of its own, so the error is placed at the entry that should
    /// contain it.
    /// </summary>
    static YamlNode Required(Dictionary<string, YamlNode> fields, string key, YamlNode owner, string where, ReadContext ctx) =>
        fields.TryGetValue(key, out var v) ? v : throw ctx.Error(owner, $"{where}.{key}", "is required");

    /// <summary>
    /// These lists both decide which keys Fields accepts and supply the text of its messages; a new
    /// key must be added here as well as read below.
    /// </summary>
    static readonly string[] s_curveKeys = { "path", "component", "property", "curve" };
    static readonly string[] s_eventKeys = { "time", "function", "argument" };

    static ClipCurve ReadCurve(YamlNode node, string where, ReadContext ctx)
    {
        var f = Fields(node, where, s_curveKeys, ctx);
        // Outer slashes are dropped, so "/Arm/Hand/" becomes "Arm/Hand". A missing path, "/" and
        // "." all end up as "", which ClipBinding takes as the animation's own object.
        string path = f.TryGetValue("path", out var p) ? ValueReader.Scalar(p, where + ".path", ctx).Trim('/') : "";
        if (path == ".") path = "";
        var componentNode = Required(f, "component", node, where, ctx);
        string componentName = ValueReader.Scalar(componentNode, where + ".component", ctx);
        Type type;
        // SceneObject is matched by name first, because the resolver is asked only for Component
        // types.
        if (componentName == nameof(SceneObject)) type = typeof(SceneObject);
        else type = TypeResolver.Resolve(componentName, typeof(Component), out var problem) ?? throw ctx.Error(componentNode, where + ".component", problem!);
        var propertyNode = Required(f, "property", node, where, ctx);
        string propertyName = ValueReader.Scalar(propertyNode, where + ".property", ctx);
        // Resolve sets the problem text whenever it returns null, which is what the null-forgiving
        // operator relies on.
        var property = ClipProperty.Resolve(type, propertyName, out var propertyProblem) ?? throw ctx.Error(propertyNode, where + ".property", propertyProblem!);
        var curve = (AnimationCurve)ValueReader.Read(Required(f, "curve", node, where, ctx), typeof(AnimationCurve), where + ".curve", ctx)!;
        return new ClipCurve(path, property, curve);
    }

    static AnimationEvent ReadEvent(YamlNode node, string where, ReadContext ctx)
    {
        var f = Fields(node, where, s_eventKeys, ctx);
        float time = (float)ValueReader.Read(Required(f, "time", node, where, ctx), typeof(float), where + ".time", ctx)!;
        string function = ValueReader.Scalar(Required(f, "function", node, where, ctx), where + ".function", ctx);
        // The AnimationEvent constructor would refuse an empty name too, but its exception would
        // not say where in the asset the event is.
        if (function.Length == 0) throw ctx.Error(node, where + ".function", "names the method to call");
        string? argument = f.TryGetValue("argument", out var a) ? ValueReader.Scalar(a, where + ".argument", ctx) : null;
        return new AnimationEvent(time, function, argument);
    }
}
