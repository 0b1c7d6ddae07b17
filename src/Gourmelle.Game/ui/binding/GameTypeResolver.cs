using System.Reflection;

namespace com.quorvane.ui;

/// <summary>
/// Finds a type by its full or assembly-qualified name for stored type references: in the game's
/// own assembly first (so data keeps working when the assembly part of a stored name is stale),
/// then by the name as given, then in every other loaded assembly.
/// </summary>
internal static class GameTypeResolver
{
    static readonly Dictionary<string, Type> s_found = new(StringComparer.Ordinal);

    public static Type? Find(string name)
    {
        if (s_found.TryGetValue(name, out var type)) return type;
        type = Search(name);
        if (type is not null) s_found[name] = type; // misses are not kept: an assembly may load later
        return type;
    }

    static Type? Search(string name)
    {
        string fullName = FullNameOf(name);
        var own = typeof(GameTypeResolver).Assembly;
        var type = own.GetType(fullName, throwOnError: false);
        if (type is not null) return type;
        try
        {
            type = Type.GetType(name, throwOnError: false);
        }
        catch (Exception e) when (e is FileLoadException or BadImageFormatException or ArgumentException)
        {
            type = null;
        }
        if (type is not null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == own || assembly.IsDynamic) continue;
            type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null) return type;
        }
        return null;
    }

    /// <summary>"Ns.Name`1[[Arg, Asm]], Asm, Version=..." gives "Ns.Name`1[[Arg, Asm]]".</summary>
    internal static string FullNameOf(string name)
    {
        int depth = 0;
        for (int i = 0; i < name.Length; i++)
        {
            switch (name[i])
            {
                case '[': depth++; break;
                case ']': depth--; break;
                case ',' when depth == 0: return name[..i].Trim();
            }
        }
        return name.Trim();
    }
}
