using System.Reflection;

namespace com.quorvane.engine.serialization;

/// <summary>
/// Finds the types that data files name: by full name, or by simple name when only one loaded
/// type has it. The game's own assemblies are searched before the engine's.
/// </summary>
internal static class TypeResolver
{
    static readonly object s_lock = new();
    static Dictionary<string, List<Type>>? s_bySimpleName;
    static Dictionary<string, Type>? s_byFullName;
    static Dictionary<string, List<Type>>? s_byAssetMenu;
    static readonly HashSet<Assembly> s_seen = new();
    static int s_assemblyCount;

    /// <summary>Reads the loaded assemblies' types now (the start's warm-up does, off the main thread).</summary>
    public static void Prepare()
    {
        lock (s_lock) EnsureIndex();
    }

    public static Type? Resolve(string name, Type requiredBase, out string? problem)
    {
        problem = null;
        lock (s_lock)
        {
            EnsureIndex();
            if (s_byFullName!.TryGetValue(name, out var exact))
                return Check(exact, requiredBase, name, out problem);
            if (s_bySimpleName!.TryGetValue(name, out var list))
            {
                var matching = list.Where(requiredBase.IsAssignableFrom).ToList();
                if (matching.Count == 1) return matching[0];
                if (matching.Count > 1)
                {
                    // the game's own types win over the engine's; more than one of the game's is ambiguous
                    var own = matching.Where(t => t.Assembly != typeof(TypeResolver).Assembly).ToList();
                    if (own.Count == 1) return own[0];
                    problem = $"type name '{name}' is ambiguous; write one of: {string.Join(", ", matching.Select(t => t.FullName))}";
                    return null;
                }
                problem = $"type '{name}' is not a {requiredBase.Name}";
                return null;
            }
            // a type loaded after the index was made
            s_assemblyCount = -1;
            EnsureIndex();
            if (s_byFullName.TryGetValue(name, out exact)) return Check(exact, requiredBase, name, out problem);
            if (s_bySimpleName.TryGetValue(name, out list) && list.Count(requiredBase.IsAssignableFrom) == 1)
                return list.First(requiredBase.IsAssignableFrom);
        }
        problem = $"unknown type '{name}'";
        return null;
    }

    static Type? Check(Type t, Type requiredBase, string name, out string? problem)
    {
        problem = requiredBase.IsAssignableFrom(t) ? null : $"type '{name}' is not a {requiredBase.Name}";
        return problem is null ? t : null;
    }

    /// <summary>The data asset type whose <see cref="assets.AssetMenuAttribute"/> names this menu entry, if any.</summary>
    public static Type? ResolveAssetMenu(string menuName, out string? problem)
    {
        problem = null;
        lock (s_lock)
        {
            EnsureIndex();
            if (!s_byAssetMenu!.TryGetValue(menuName, out var list))
            {
                s_assemblyCount = -1; // a type loaded after the index was made
                EnsureIndex();
                if (!s_byAssetMenu.TryGetValue(menuName, out list)) return null;
            }
            if (list.Count == 1) return list[0];
            problem = $"menu entry '{menuName}' is claimed by several types: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
    }

    /// <summary>Looks a type up by full name, in the game's assemblies first (for stored type references).</summary>
    public static Type? FindByFullName(string fullName)
    {
        lock (s_lock)
        {
            EnsureIndex();
            if (s_byFullName!.TryGetValue(fullName, out var t)) return t;
            s_assemblyCount = -1;
            EnsureIndex();
            return s_byFullName.TryGetValue(fullName, out t) ? t : null;
        }
    }

    // Assemblies keep loading while the game starts (the embedded server's among them), and a name
    // the index does not hold sends the lookup back here: so only assemblies not seen before are read.
    static void EnsureIndex()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_byFullName is not null && assemblies.Length == s_assemblyCount) return;
        s_byFullName ??= new Dictionary<string, Type>(StringComparer.Ordinal);
        s_bySimpleName ??= new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        s_byAssetMenu ??= new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var engine = typeof(TypeResolver).Assembly;
        string? engineName = engine.GetName().Name;
        var fresh = assemblies
            .Where(a => s_seen.Add(a) && !a.IsDynamic && (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            .OrderBy(a => a == engine ? 1 : 0) // the game's assemblies first
            .ToList();
        foreach (var a in fresh) Add(a, a == engine);
        s_assemblyCount = assemblies.Length;
    }

    static void Add(Assembly assembly, bool isEngine)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.FullName is null || t.IsGenericTypeDefinition) continue;
            // a full name the game and the engine share is the game's, whichever loaded first
            if (!s_byFullName!.TryAdd(t.FullName, t) && !isEngine && s_byFullName[t.FullName].Assembly == typeof(TypeResolver).Assembly)
                s_byFullName[t.FullName] = t;
            if (!s_bySimpleName!.TryGetValue(t.Name, out var l)) s_bySimpleName[t.Name] = l = new List<Type>(1);
            l.Add(t);
            if (t.GetCustomAttribute<assets.AssetMenuAttribute>(false) is { } menu && typeof(assets.DataAsset).IsAssignableFrom(t))
            {
                if (!s_byAssetMenu!.TryGetValue(menu.menuName, out var m)) s_byAssetMenu[menu.menuName] = m = new List<Type>(1);
                m.Add(t);
            }
        }
    }
}
