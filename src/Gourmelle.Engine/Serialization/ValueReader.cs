/*
 * Fills an object's fields from a parsed YAML mapping, one key at a time. Populate finds the field
 * for a key through SerializedTypeInfo and hands the node to Read, which picks a reader by the
 * field's declared type. Lists, arrays and dictionaries call Read again for their elements, and a
 * nested mapping goes back through Populate, while the field path grows with it, as in
 * "waves[2].delay", for the messages. The reader keeps no state between calls: the file, the owner
 * object and the path resolver come with the ReadContext, and owner and resolver must both be set
 * before a "ref" can be read.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.serialization;

/// <summary>
/// Turns YAML nodes into field values of a known type. Every mistake is a
/// <see cref="DataFormatException"/> naming the file, line and field.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Numbers are parsed by the invariant culture, so "1.5" means the same on a machine whose
    /// locale writes a decimal comma.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Sets the fields named in <paramref name="map"/> on <paramref name="target"/>; other fields keep their values.</summary>
    public static void Populate(object target, YamlMappingNode map, string fieldPrefix, ReadContext ctx)
    {
        // The runtime type counts, not the type the field was declared with, so a derived object
        // offers its own fields too.
        var info = SerializedTypeInfo.Get(target.GetType());
        foreach (var (keyNode, valueNode) in map.Children)
        {
            string key = Scalar(keyNode, fieldPrefix, ctx);
            string fieldPath = fieldPrefix.Length == 0 ? key : fieldPrefix + "." + key;
            // Find also accepts older keys of a field and falls back to the underscore name, so
            // "speed" can set a field called _speed.
            var field = info.Find(key);
            if (field is null)
                throw ctx.Error(keyNode, fieldPath, $"{target.GetType().Name} has no field '{key}'" + Suggest(info));
            // The value so far is passed on so that a nested mapping can change part of it. For a
            // struct this is a boxed copy, which Read fills and SetValue below writes back;
            // without that write the changes would be lost.
            object? current = field.GetValue(target);
            object? value = Read(valueNode, field.FieldType, fieldPath, ctx, current);
            field.SetValue(target, value);
        }
        // Nested objects run their callback while their own field is read, so inner callbacks come
        // before the outer one. Components and data assets are left out here, so code that
        // populates one cannot count on this call for its callback.
        if (target is IAfterDeserialize after && target is not Component && target is not DataAsset) after.OnAfterDeserialize();
    }

    /// <summary>
    /// Lists the fields by their real names, underscore included, though a key may leave the
    /// underscore out.
    /// </summary>
    static string Suggest(SerializedTypeInfo info) =>
        info.fields.Length == 0 ? " (it has no authored fields)" : $"; its fields are: {string.Join(", ", info.fields.Select(f => f.Name))}";

    /// <summary>
    /// Used for keys as well as values. A scalar without a value becomes an empty string, so
    /// callers never handle null.
    /// </summary>
    public static string Scalar(YamlNode node, string field, ReadContext ctx) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw ctx.Error(node, field, "expected a plain value");

    /// <summary>
    /// The style check lets quoting turn null into text: a plain null is a null, but "null" in
    /// quotes is a string. An empty plain value, as after "key:", counts as null too.
    /// </summary>
    static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>Reads a value of <paramref name="type"/>. <paramref name="current"/> is the field's value so far, kept for keys a mapping leaves out.</summary>
    public static object? Read(YamlNode node, Type type, string field, ReadContext ctx, object? current = null)
    {
        // Null is settled here because the readers for the underlying type may refuse it: "~" in
        // an int? field gives null, but in an int field it is an error. The current value is not
        // passed on, so a mapping for a nullable struct starts from a new instance.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return IsNull(node) ? null : Read(node, underlying, field, ctx);

        if (type == typeof(string))
        {
            // Narrower than IsNull on purpose of the result: an empty plain value stays an empty
            // string, and "Null" or "NULL" stay text.
            if (node is YamlScalarNode { Style: ScalarStyle.Plain } p && p.Value is "~" or "null") return null;
            return Scalar(node, field, ctx);
        }
        if (type.IsPrimitive || type == typeof(decimal)) return ReadPrimitive(node, type, field, ctx);
        if (type.IsEnum) return ReadEnum(node, type, field, ctx);

        // The types with a short written form are tested before the general cases below; otherwise
        // a list such as [1, 2] would reach the nested data step, which accepts a mapping and
        // nothing else.
        if (type == typeof(Vector2)) { var f = Floats(node, field, ctx, 2, 2); return new Vector2(f[0], f[1]); }
        // Two numbers are enough: [4, 7] gives (4, 7, 0).
        if (type == typeof(Vector3)) { var f = Floats(node, field, ctx, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (type == typeof(Vector4)) { var f = Floats(node, field, ctx, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Components are read as floats and then checked, so 2.0 is accepted as 2 while 2.5 is an
        // error.
        if (type == typeof(Vector2Int)) { var f = Floats(node, field, ctx, 2, 2); return new Vector2Int(ToInt(f[0], node, field, ctx), ToInt(f[1], node, field, ctx)); }
        if (type == typeof(Vector3Int)) { var f = Floats(node, field, ctx, 3, 3); return new Vector3Int(ToInt(f[0], node, field, ctx), ToInt(f[1], node, field, ctx), ToInt(f[2], node, field, ctx)); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(node, field, ctx, 3, 4);
            // The count chooses the meaning: [0, 90, 0] is Euler angles, four numbers are the raw
            // components, normalized. A mapping comes back from Floats with four values, so it is
            // taken as raw components even when w is left out.
            return f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]).normalized;
        }
        if (type == typeof(Color)) return ReadColor(node, field, ctx);
        if (type == typeof(Color32)) return (Color32)ReadColor(node, field, ctx);
        if (type == typeof(Rect)) { var f = Floats(node, field, ctx, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(LayerMask)) return ReadLayerMask(node, field, ctx);
        if (type == typeof(AnimationCurve)) return ReadCurve(node, field, ctx);

        // This must come before the nested data step: an engine object is looked up and shared,
        // never built from a mapping of its fields.
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(node, type, field, ctx);
        // A list is the written form of an event's calls. Any other node falls through to the
        // later cases, where a mapping sets the event's fields and null gives null.
        if (typeof(EngineEvent).IsAssignableFrom(type) && node is YamlSequenceNode callList)
            return ReadEvent(callList, type, field, ctx, current as EngineEvent);

        if (type.IsArray)
        {
            // Null gives an empty array, not a null one, so code that loops over the field needs
            // no check. Lists and dictionaries below do the same.
            if (IsNull(node)) return Array.CreateInstance(type.GetElementType()!, 0);
            var seq = node as YamlSequenceNode ?? throw ctx.Error(node, field, $"expected a list of {type.GetElementType()!.Name}");
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, seq.Children.Count);
            // Elements are read without a current value, so the written list replaces the old one
            // whole; nothing is merged by index.
            for (int i = 0; i < seq.Children.Count; i++)
                array.SetValue(Read(seq.Children[i], elementType, $"{field}[{i}]", ctx), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (IsNull(node)) return list;
            var seq = node as YamlSequenceNode ?? throw ctx.Error(node, field, $"expected a list of {elementType.Name}");
            for (int i = 0; i < seq.Children.Count; i++)
                list.Add(Read(seq.Children[i], elementType, $"{field}[{i}]", ctx));
            return list;
        }
        // Other key types are not handled here, because a YAML key is read as text and used as the
        // key unchanged.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            if (IsNull(node)) return dict;
            var map = node as YamlMappingNode ?? throw ctx.Error(node, field, "expected a mapping");
            foreach (var (k, v) in map.Children)
            {
                string key = Scalar(k, field, ctx);
                dict[key] = Read(v, valueType, $"{field}.{key}", ctx);
            }
            return dict;
        }
        if (type == typeof(object)) return ReadUntyped(node, field, ctx);

        // nested data: a mapping sets fields of a struct or class, starting from the current value
        if (IsNull(node) && !type.IsValueType) return null;
        // Null for a class has already returned; null for a struct ends here as an error, since a
        // struct has no null to hold.
        if (node is not YamlMappingNode nested)
            throw ctx.Error(node, field, $"expected a mapping of {type.Name} fields");
        // Reusing the present object keeps what the mapping leaves out: with defaults a = 1 and b
        // = 2, "{ b: 5 }" gives 1 and 5. It also lets a field of abstract type be filled when it
        // already holds a concrete object, which CreateData could not make.
        object instance = current is not null && type.IsInstanceOfType(current) ? current : CreateData(type, node, field, ctx);
        Populate(instance, nested, field, ctx);
        return instance;
    }

    static object CreateData(Type type, YamlNode node, string field, ReadContext ctx)
    {
        if (type.IsAbstract || type.IsInterface) throw ctx.Error(node, field, $"cannot make an instance of abstract type {type.Name}");
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        // Non-public constructors count as well. A class with no parameterless constructor is made
        // without running any, so its field initializers do not run and fields absent from the
        // mapping stay zero or null.
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>
    /// Returns a boxed value of exactly the given type; Floats unboxes it straight to float and
    /// would fail on a boxed double.
    /// </summary>
    static object ReadPrimitive(YamlNode node, Type type, string field, ReadContext ctx)
    {
        string s = Scalar(node, field, ctx).Trim();
        try
        {
            if (type == typeof(bool))
            {
                if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s.Equals("yes", StringComparison.OrdinalIgnoreCase)) return true;
                if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s.Equals("no", StringComparison.OrdinalIgnoreCase)) return false;
                throw new FormatException();
            }
            if (type == typeof(float)) return ParseFloat(s);
            if (type == typeof(double)) return (double)ParseDouble(s);
            if (type == typeof(char)) return s.Length == 1 ? s[0] : throw new FormatException();
            if (type == typeof(decimal)) return decimal.Parse(s, NumberStyles.Float, Inv);
            // Whole numbers are parsed as long and then narrowed with a range check: 300 for a
            // byte overflows and is reported as an error instead of wrapping to 44.
            return Convert.ChangeType(long.Parse(s, NumberStyles.Integer, Inv), type, Inv);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            // The parse failures caught above carry no position, so they are turned into an error
            // that has the file, line and field.
            throw ctx.Error(node, field, $"'{s}' is not a valid {type.Name}");
        }
    }

    static float ParseFloat(string s) => (float)ParseDouble(s);

    /// <summary>
    /// The YAML spellings of infinity and not-a-number are matched first, because double.Parse does
    /// not know ".inf" or ".nan". These matches are case-sensitive.
    /// </summary>
    static double ParseDouble(string s) => s switch
    {
        ".inf" or "inf" or "Infinity" or "+.inf" => double.PositiveInfinity,
        "-.inf" or "-inf" or "-Infinity" => double.NegativeInfinity,
        ".nan" or "NaN" => double.NaN,
        _ => double.Parse(s, NumberStyles.Float, Inv),
    };

    static object ReadEnum(YamlNode node, Type type, string field, ReadContext ctx)
    {
        // A list combines flags by OR, each item read by this same method: items worth 1 and 4
        // give 5, and an empty list gives 0.
        if (node is YamlSequenceNode flags)
        {
            long bits = 0;
            foreach (var item in flags.Children) bits |= Convert.ToInt64(ReadEnum(item, type, field, ctx), Inv);
            return Enum.ToObject(type, bits);
        }
        string s = Scalar(node, field, ctx).Trim();
        // A number is converted without checking that the enum defines it.
        if (long.TryParse(s, NumberStyles.Integer, Inv, out long n)) return Enum.ToObject(type, n);
        // The exact spelling goes first so that names differing only in case can still be told
        // apart; the loose match is the fallback.
        if (Enum.TryParse(type, s, ignoreCase: false, out var exact)) return exact!;
        if (Enum.TryParse(type, s, ignoreCase: true, out var loose)) return loose!;
        throw ctx.Error(node, field, $"'{s}' is not a {type.Name}; expected one of: {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// The two forms differ in length: a list returns as many numbers as were written, between min
    /// and max, while a mapping returns max numbers. Callers that branch on the length depend on
    /// this.
    /// </summary>
    static float[] Floats(YamlNode node, string field, ReadContext ctx, int min, int max)
    {
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count < min || seq.Children.Count > max)
                throw ctx.Error(node, field, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
            var result = new float[seq.Children.Count];
            for (int i = 0; i < result.Length; i++) result[i] = (float)ReadPrimitive(seq.Children[i], typeof(float), field, ctx);
            return result;
        }
        if (node is YamlMappingNode map)
        {
            string[] names = { "x", "y", "z", "w" };
            var values = new List<float>();
            var seen = map.Children.ToDictionary(kv => Scalar(kv.Key, field, ctx), kv => kv.Value);
            foreach (var k in seen.Keys)
                if (Array.IndexOf(names, k) < 0) throw ctx.Error(node, field, $"unknown component '{k}'");
            // Missing components become 0 and the order follows x, y, z, w, not the file: "{ y: 3
            // }" for a Vector3 gives 0, 3, 0.
            for (int i = 0; i < max; i++)
                values.Add(seen.TryGetValue(names[i], out var v) ? (float)ReadPrimitive(v, typeof(float), field, ctx) : 0f);
            return values.ToArray();
        }
        throw ctx.Error(node, field, $"expected a list of {min}–{max} numbers");
    }

    static int ToInt(float f, YamlNode node, string field, ReadContext ctx) =>
        f == MathF.Floor(f) ? (int)f : throw ctx.Error(node, field, $"{f} is not a whole number");

    /// <summary>
    /// A scalar is taken as hex and a list as numbers; a list of three gets alpha 1.
    /// </summary>
    static Color ReadColor(YamlNode node, string field, ReadContext ctx)
    {
        if (node is YamlScalarNode s)
        {
            if (Color.TryParseHex(s.Value, out var c)) return c;
            throw ctx.Error(node, field, $"'{s.Value}' is not a colour; write [r, g, b(, a)] from 0 to 1, or hex #RRGGBB(AA)");
        }
        var f = Floats(node, field, ctx, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static LayerMask ReadLayerMask(YamlNode node, string field, ReadContext ctx)
    {
        // A bare integer is the mask itself, not a layer index: 8 selects layer 3, since 1 << 3 is
        // 8.
        if (node is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, Inv, out int bits)) return new LayerMask(bits);
        // A single name is treated as a list of one, so both forms share the loop below, where
        // layers 3 and 5 give 8 | 32 = 40.
        var names = node is YamlSequenceNode seq ? seq.Children.Select(c => Scalar(c, field, ctx)) : new[] { Scalar(node, field, ctx) };
        int mask = 0;
        foreach (var n in names)
        {
            // Sets all 32 bits but goes on with the loop, so a wrong name later in the list is
            // still reported.
            if (n == "Everything") { mask = ~0; continue; }
            int layer = LayerMask.NameToLayer(n);
            if (layer < 0) throw ctx.Error(node, field, $"no layer is named '{n}'");
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// Accepts a bare list of keys, or a mapping that adds wrap modes. It builds a new curve each
    /// time, so the field's former curve contributes nothing.
    /// </summary>
    static AnimationCurve ReadCurve(YamlNode node, string field, ReadContext ctx)
    {
        var curve = new AnimationCurve();
        YamlNode? keysNode = node;
        if (node is YamlMappingNode map)
        {
            // Cleared so that a mapping without "keys" returns a curve with just its wrap modes,
            // instead of the mapping being taken for the key list.
            keysNode = null;
            foreach (var (k, v) in map.Children)
            {
                switch (Scalar(k, field, ctx))
                {
                    case "keys": keysNode = v; break;
                    case "preWrapMode": curve.preWrapMode = (WrapMode)ReadEnum(v, typeof(WrapMode), field + ".preWrapMode", ctx); break;
                    case "postWrapMode": curve.postWrapMode = (WrapMode)ReadEnum(v, typeof(WrapMode), field + ".postWrapMode", ctx); break;
                    default: throw ctx.Error(k, field, "a curve has keys, preWrapMode and postWrapMode");
                }
            }
        }
        if (keysNode is null) return curve;
        var seq = keysNode as YamlSequenceNode ?? throw ctx.Error(keysNode, field, "expected a list of keys [time, value(, inTangent, outTangent)]");
        var keys = new List<Keyframe>();
        foreach (var k in seq.Children)
        {
            if (k is YamlMappingNode km)
            {
                // A key written as a mapping is ordinary nested data: its names are the fields of
                // Keyframe, and those left out keep the values of a new one.
                var key = (Keyframe)Read(km, typeof(Keyframe), field + ".keys", ctx)!;
                keys.Add(key);
                continue;
            }
            var f = Floats(k, field + ".keys", ctx, 2, 4);
            keys.Add(f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]));
        }
        curve.keys = keys.ToArray();
        return curve;
    }

    /// <summary>
    /// With no declared type the text decides: 5 becomes an int, 1.5 a float, true a bool, and the
    /// rest a string. Quoting skips these guesses, so "5" stays text. A whole number too large for
    /// int falls to the second test and becomes a float.
    /// </summary>
    static object? ReadUntyped(YamlNode node, string field, ReadContext ctx)
    {
        if (IsNull(node)) return null;
        if (node is YamlScalarNode s)
        {
            string v = s.Value ?? "";
            if (s.Style is ScalarStyle.Plain)
            {
                if (int.TryParse(v, NumberStyles.Integer, Inv, out int i)) return i;
                if (double.TryParse(v, NumberStyles.Float, Inv, out double d)) return (float)d;
                if (v is "true" or "false") return v == "true";
            }
            return v;
        }
        throw ctx.Error(node, field, "expected a plain value");
    }

    // ---- references -----------------------------------------------------------------------------

    static EngineObject? ReadReference(YamlNode node, Type type, string field, ReadContext ctx)
    {
        if (IsNull(node)) return null;
        // Decides how a plain path is read below: for these types it names a template, for others
        // an asset of the field's own type.
        bool sceneType = typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject);
        if (node is YamlMappingNode map)
        {
            string? path = null, component = null;
            foreach (var (k, v) in map.Children)
            {
                switch (Scalar(k, field, ctx))
                {
                    case "ref": path = Scalar(v, field, ctx); break;
                    case "component": component = Scalar(v, field, ctx); break;
                    default: throw ctx.Error(k, field, "a reference has 'ref' (a path in this file) and optionally 'component' (a type name)");
                }
            }
            if (path is null) throw ctx.Error(node, field, "a reference needs 'ref'");
            if (ctx.resolvePath is null || ctx.owner is null)
                throw ctx.Error(node, field, "references to objects are only possible inside scenes and templates");
            // The path is resolved from the owner, so the object must already be in the tree that
            // resolvePath searches when the reference is read.
            var target = ctx.resolvePath(ctx.owner, path) ?? throw ctx.Error(node, field, $"no object at '{path}' (relative to '{ctx.owner.name}')");
            return PickComponent(target, type, component, node, field, ctx);
        }
        string assetPath = Scalar(node, field, ctx).Trim();
        if (sceneType)
        {
            // an object template given by path: the field holds the prototype's root (or its component)
            var template = Resources.LoadAtAssetPath(assetPath, typeof(Template)) as Template
                ?? throw ctx.Error(node, field, $"no template at '{assetPath}' (write a path under the assets folder without extensions, or {{ ref: path }} for an object of this file)");
            // The field gets the template's own root or a component on it, not a new instance, so
            // changes made through the field affect the template.
            return PickComponent(template.root, type, null, node, field, ctx);
        }
        var asset = Resources.LoadAtAssetPath(assetPath, type);
        if (asset is null)
        {
            // This search serves the message alone: it tells a path where nothing exists from a
            // file of the wrong kind.
            string found = string.Join(", ", AssetSources.Find(assetPath).Select(s => s.fileName));
            throw ctx.Error(node, field, found.Length == 0
                ? $"no asset at '{assetPath}' (paths are relative to the assets folder, without extensions)"
                : $"'{assetPath}' ({found}) is not a {type.Name}");
        }
        return asset;
    }

    /// <summary>
    /// Without a component name the field's type says what to take; with one, the named type is
    /// looked up and must fit the field. Resolve sets a problem text whenever it returns null,
    /// which the throw relies on.
    /// </summary>
    static EngineObject PickComponent(SceneObject target, Type type, string? componentName, YamlNode node, string field, ReadContext ctx)
    {
        Type wanted = type;
        if (componentName is not null)
        {
            wanted = TypeResolver.Resolve(componentName, typeof(Component), out var problem) ?? throw ctx.Error(node, field, problem!);
            if (!type.IsAssignableFrom(wanted) && type != typeof(EngineObject))
                throw ctx.Error(node, field, $"{componentName} does not fit a field of type {type.Name}");
        }
        // A field typed as plain EngineObject could hold the object or any component, so without a
        // name it gets the object itself.
        if (wanted == typeof(SceneObject) || (wanted == typeof(EngineObject) && componentName is null)) return target;
        return target.GetComponent(wanted) ?? throw ctx.Error(node, field, $"'{target.name}' has no {wanted.Name}");
    }

    static EngineEvent ReadEvent(YamlSequenceNode seq, Type type, string field, ReadContext ctx, EngineEvent? current)
    {
        var ev = current ?? (EngineEvent)Activator.CreateInstance(type)!;
        // The event object is kept but its calls are replaced, so an empty list in the file
        // removes the calls set as defaults.
        ev.ClearPersistentCalls();
        for (int i = 0; i < seq.Children.Count; i++)
        {
            string f = $"{field}[{i}]";
            var callNode = seq.Children[i] as YamlMappingNode ?? throw ctx.Error(seq.Children[i], f, "a call has target, method and optionally argument");
            YamlNode? targetNode = null, argNode = null;
            string? method = null, component = null;
            foreach (var (k, v) in callNode.Children)
            {
                switch (Scalar(k, f, ctx))
                {
                    case "target": targetNode = v; break;
                    case "component": component = Scalar(v, f, ctx); break;
                    case "method": method = Scalar(v, f, ctx); break;
                    case "argument": argNode = v; break;
                    default: throw ctx.Error(k, f, "a call has target, component, method and argument");
                }
            }
            if (targetNode is null || method is null) throw ctx.Error(callNode, f, "a call needs a target and a method");
            // The target is read as an object first; "component" then narrows the receiver in
            // FindMethod. Null passes ReadReference, so it is refused here.
            var target = ReadReference(targetNode, typeof(SceneObject), f + ".target", ctx) as SceneObject
                ?? throw ctx.Error(targetNode, f, "the call's target is empty");
            // Whether an argument was written takes part in the search, along with the type the
            // event itself passes, so the method's parameters must be known before the argument
            // can be read.
            var (receiver, mi) = EngineEvent.FindMethod(target, component, method, argNode is not null, ev.dynamicArgumentType, out var problem);
            if (mi is null) throw ctx.Error(callNode, f, problem!);
            object? argument = null;
            var parameters = mi.GetParameters();
            if (argNode is not null)
            {
                if (parameters.Length != 1) throw ctx.Error(argNode, f, $"{method} takes no argument");
                // The parameter's type guides the reading: 5 becomes an int for an int parameter
                // and the text "5" for a string.
                argument = Read(argNode, parameters[0].ParameterType, f + ".argument", ctx);
            }
            // The last value keeps a written null argument apart from no argument at all, as both
            // leave argument null.
            ev.AddPersistentCall(new PersistentCall(receiver, method, argument, argNode is not null));
        }
        return ev;
    }
}
