using System.Collections.Concurrent;
using System.Reflection;
using com.quorvane.engine.core;

namespace com.quorvane.engine.serialization;

/// <summary>
/// The authored fields of a type, found once by reflection: public instance fields that are not
/// read-only or <see cref="NonSerializedAttribute"/>, and private fields marked
/// <see cref="SerializeFieldAttribute"/>, base class first, in declaration order.
/// </summary>
internal sealed class SerializedTypeInfo
{
    static readonly ConcurrentDictionary<Type, SerializedTypeInfo> s_cache = new();

    public readonly Type type;
    public readonly FieldInfo[] fields;
    readonly Dictionary<string, FieldInfo> _byName;
    /// <summary>True when a copy must walk the fields (it holds references, lists or nested data).</summary>
    public readonly bool needsDeepCopy;

    SerializedTypeInfo(Type type)
    {
        this.type = type;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly || f.IsLiteral) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                bool authored = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
                if (!authored) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType.IsPointer) continue;
                list.Add(f);
            }
        }
        fields = list.ToArray();
        _byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in fields) _byName.TryAdd(f.Name, f);
        foreach (var f in fields)
            foreach (var old in f.GetCustomAttributes<FormerlyStoredAsAttribute>(false))
                _byName.TryAdd(old.key, f);
        needsDeepCopy = !type.IsValueType || fields.Any(f => !IsPlainValue(f.FieldType));
    }

    public static SerializedTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new SerializedTypeInfo(t));

    /// <summary>The field named exactly <paramref name="name"/>, else the underscore field "_name".</summary>
    public FieldInfo? Find(string name)
    {
        if (_byName.TryGetValue(name, out var f)) return f;
        return name.Length > 0 && name[0] != '_' && _byName.TryGetValue("_" + name, out f) ? f : null;
    }

    /// <summary>Values copied by assignment: primitives, enums, strings and structs made only of those.</summary>
    public static bool IsPlainValue(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (!t.IsValueType) return false;
        if (t.Namespace == "com.quorvane.engine.math") return true;
        return !Get(t).needsDeepCopy;
    }
}
