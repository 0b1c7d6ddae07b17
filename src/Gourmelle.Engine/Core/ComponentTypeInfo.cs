/*
 * Caches per component type the required components, the frame hooks it overrides and a compiled
 * constructor call. Get builds an entry on first use, and Create makes an instance from it without
 * attaching it to a scene object.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace com.quorvane.engine.core;

/// <summary>What the engine needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly Type type;
    public readonly Type[] requires;
    public readonly bool hasUpdate, hasLateUpdate, hasFixedUpdate, hasPause;
    readonly Func<Component> _factory;

    ComponentTypeInfo(Type type)
    {
        this.type = type;
        // Attributes on base classes count too, and a type required more than once is kept once.
        requires = type.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.types).Distinct().ToArray();
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            hasUpdate = Overrides(type, "Update", Type.EmptyTypes);
            hasLateUpdate = Overrides(type, "LateUpdate", Type.EmptyTypes);
            hasFixedUpdate = Overrides(type, "FixedUpdate", Type.EmptyTypes);
            hasPause = Overrides(type, "OnApplicationPause", new[] { typeof(bool) });
        }
        // A private or protected constructor is accepted, as long as it takes no parameters.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.FullName} needs a parameterless constructor to be added as a component.");
        // Compiled once per entry, so later instances need no reflection call.
        _factory = Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }

    static bool Overrides(Type type, string method, Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // True only for a real override of a Behaviour hook. An inherited, untouched Update is
        // declared by Behaviour and fails the last test; a method that hides it with "new" is its
        // own base definition and fails the middle one.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public static Component Create(Type type) => Get(type)._factory();
}
