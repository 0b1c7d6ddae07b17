/*
 * Turns a type and a written property name into a checked description of one animatable value, and
 * compiles the delegates that access it. Resolve finds the member through MemberType and chooses
 * the kind from the member's type, or returns null with a message. When a clip is bound, Accessors
 * builds the delegates from expression trees and keeps them in a static cache shared by all
 * instances. Instances do not change after construction.
 */
using System.Linq.Expressions;
using System.Reflection;
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.animation;

/// <summary>
/// What a curve animates, checked once when the clip is read: a float, int or bool member of a
/// component type, one channel of a vector, colour or quaternion member ("localScale.x",
/// "color.a"), or "active" of the scene object. Setters are compiled once per member, so
/// sampling allocates nothing.
/// </summary>
internal sealed class ClipProperty : IEquatable<ClipProperty>
{
    internal enum Kind
    {
        Float,
        Int,
        Bool,
        Active,
        Channel,
    }

    /// <summary>
    /// Keyed by member rather than by the full name, so "color.r" and "color.a" share one pair. The
    /// kind need not be in the key, since the member's type settles which delegates are built.
    /// </summary>
    static readonly Dictionary<(Type, string), (Delegate? getter, Delegate setter)> s_accessors = new();
    /// <summary>
    /// A letter's position is the channel index, which ClipBinding uses as an offset in floats, so
    /// the letters must follow the order of the struct's fields. A type added here also needs a
    /// case in ClipBinding's MakeChannels and AddChannel.
    /// </summary>
    static readonly Dictionary<Type, string> s_channelNames = new()
    {
        [typeof(Vector2)] = "xy",
        [typeof(Vector3)] = "xyz",
        [typeof(Vector4)] = "xyzw",
        [typeof(Quaternion)] = "xyzw",
        [typeof(Color)] = "rgba",
    };

    public readonly Type ownerType;
    public readonly string name;
    public readonly string member;
    public readonly Kind kind;
    /// <summary>The member's struct type for channels.</summary>
    public readonly Type? valueType;
    public readonly int channel;

    /// <summary>
    /// Private, so instances come only from Resolve and have passed its checks. The channel is -1
    /// for kinds other than Channel; valueType is null for Active and the member's own type for the
    /// rest.
    /// </summary>
    ClipProperty(Type ownerType, string name, string member, Kind kind, Type? valueType, int channel)
    {
        this.ownerType = ownerType;
        this.name = name;
        this.member = member;
        this.kind = kind;
        this.valueType = valueType;
        this.channel = channel;
    }

    /// <summary>
    /// Either returns a property and leaves problem null, or returns null and sets problem to a
    /// message for the clip's author; callers build their exceptions from that text.
    /// </summary>
    public static ClipProperty? Resolve(Type ownerType, string name, out string? problem)
    {
        problem = null;
        if (ownerType == typeof(SceneObject))
        {
            if (name == "active") return new ClipProperty(ownerType, name, name, Kind.Active, null, -1);
            problem = "a scene object can only animate 'active'";
            return null;
        }
        if (!typeof(Component).IsAssignableFrom(ownerType))
        {
            problem = $"{ownerType.Name} is not a component";
            return null;
        }
        // Splits at the first dot: "localPosition.x" gives the member "localPosition" and the
        // channel "x", while "alpha" has no dot and must be a float, int or bool as a whole.
        int dot = name.IndexOf('.');
        string memberName = dot < 0 ? name : name[..dot];
        var memberType = MemberType(ownerType, memberName, out bool writable);
        if (memberType is null)
        {
            problem = $"{ownerType.Name} has no field or property '{memberName}'";
            return null;
        }
        if (!writable)
        {
            problem = $"{ownerType.Name}.{memberName} cannot be set";
            return null;
        }
        if (dot < 0)
        {
            // Types are compared exactly, so a double, a long or an enum member is refused with
            // the message below.
            Kind? leaf = memberType == typeof(float) ? Kind.Float : memberType == typeof(int) ? Kind.Int : memberType == typeof(bool) ? Kind.Bool : null;
            if (leaf is { } k) return new ClipProperty(ownerType, name, memberName, k, memberType, -1);
            problem = s_channelNames.ContainsKey(memberType)
                ? $"{ownerType.Name}.{memberName} is a {memberType.Name}: animate one channel of it, such as '{memberName}.{s_channelNames[memberType][0]}'"
                : $"{ownerType.Name}.{memberName} is a {memberType.Name}; curves animate floats, ints, bools and channels of vectors, colours and quaternions";
            return null;
        }
        string channelName = name[(dot + 1)..];
        // A channel is exactly one letter from the type's set. On a Color, "color.a" gives index
        // 3, while "color.alpha" and "color." fail on their length and "color.x" on the lookup.
        if (!s_channelNames.TryGetValue(memberType, out var channels) || channelName.Length != 1 || channels.IndexOf(channelName[0]) < 0)
        {
            problem = s_channelNames.TryGetValue(memberType, out channels)
                ? $"{memberType.Name} has the channels {string.Join(", ", channels.ToCharArray())}"
                : $"{ownerType.Name}.{memberName} is a {memberType.Name}, which has no channels";
            return null;
        }
        return new ClipProperty(ownerType, name, memberName, Kind.Channel, memberType, channels.IndexOf(channelName[0]));
    }

    /// <summary>
    /// Searches one class at a time from the given type upwards, so a member redeclared in a
    /// derived class hides the base one and the lookup does not become ambiguous. Within a class a
    /// property is tried before a field, and indexers are passed over.
    /// </summary>
    static Type? MemberType(Type type, string member, out bool writable)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(member, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0)
            {
                // A getter is required as well as a setter, because writing one channel first
                // reads the whole struct.
                writable = p.SetMethod is not null && p.GetMethod is not null;
                return p.PropertyType;
            }
            var f = t.GetField(member, flags | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                // Readonly fields and constants are found but reported as not writable, which
                // gives a clearer message than "no field or property".
                writable = !f.IsInitOnly && !f.IsLiteral;
                return f.FieldType;
            }
        }
        writable = false;
        return null;
    }

    /// <summary>Compiled accessors taking the owner as object: Func&lt;object, T&gt; and Action&lt;object, T&gt;,
    /// where T is float for floats, ints and bools (converted on the way in) and the struct type for channels.</summary>
    public (Delegate? getter, Delegate setter) Accessors()
    {
        var key = (ownerType, member);
        if (s_accessors.TryGetValue(key, out var cached)) return cached;
        // The owner arrives as object and is cast inside the delegate, so one delegate type serves
        // all component classes. An owner of an unrelated type fails with InvalidCastException.
        var owner = Expression.Parameter(typeof(object), "owner");
        Expression access = Expression.PropertyOrField(Expression.Convert(owner, ownerType), member);
        Delegate? getter = null;
        Delegate setter;
        // Only channels need a getter, and their delegates carry the whole struct. The other kinds
        // overwrite the member outright, so their getter stays null.
        if (kind == Kind.Channel)
        {
            var value = Expression.Parameter(valueType!, "value");
            getter = Expression.Lambda(typeof(Func<,>).MakeGenericType(typeof(object), valueType!), access, owner).Compile();
            setter = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(object), valueType!), Expression.Assign(access, value), owner, value).Compile();
        }
        else
        {
            // An int is rounded to the nearest whole number, with halves going to the even one:
            // 2.5 gives 2 and 3.5 gives 4. A bool is true only above 0.5.
            var value = Expression.Parameter(typeof(float), "value");
            Expression converted = kind switch
            {
                Kind.Int => Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, value), typeof(int)),
                Kind.Bool => Expression.GreaterThan(value, Expression.Constant(0.5f)),
                _ => value,
            };
            setter = Expression.Lambda<Action<object, float>>(Expression.Assign(access, converted), owner, value).Compile();
        }
        s_accessors[key] = (getter, setter);
        return (getter, setter);
    }

    /// <summary>
    /// The owner type and full name determine the other fields, so comparing them is enough. The
    /// name includes the channel: "color.r" and "color.a" differ, and AnimationClip.SetCurve
    /// replaces only the curve of the same channel.
    /// </summary>
    public bool Equals(ClipProperty? other) => other is not null && other.ownerType == ownerType && other.name == name;
    public override bool Equals(object? obj) => Equals(obj as ClipProperty);
    public override int GetHashCode() => HashCode.Combine(ownerType, name);
}
