using System.Reflection;

namespace com.quorvane.ui;

/// <summary>
/// A method reference that survives being stored: its declaring type, name, binding flags and
/// parameter types. Flags add 32 for a private method or 16 otherwise, and 8 for a static one or 4
/// otherwise (the binding flags NonPublic, Public, Static and Instance).
/// </summary>
[Serializable]
public sealed class SerializableMethodInfo : IAfterDeserialize
{
    [NonSerialized] MethodInfo? methodInfo;
    [NonSerialized] bool _resolved;
    public SerializableType? type;
    public string? methodName;
    public List<SerializableType>? parameters;
    public int flags;

    public SerializableMethodInfo()
    {
    }

    public SerializableMethodInfo(MethodInfo? method)
    {
        methodInfo = method;
        _resolved = true;
        OnBeforeSerialize();
    }

    /// <summary>The method; looked up from the stored fields on first use after loading or copying.</summary>
    public MethodInfo? MethodInfo
    {
        get
        {
            if (!_resolved) OnAfterDeserialize();
            return methodInfo;
        }
        set
        {
            methodInfo = value;
            _resolved = true;
            OnBeforeSerialize();
        }
    }

    public void OnBeforeSerialize()
    {
        if (methodInfo is null) return;
        type = new SerializableType(methodInfo.DeclaringType);
        methodName = methodInfo.Name;
        flags |= methodInfo.IsPrivate ? (int)BindingFlags.NonPublic : (int)BindingFlags.Public;
        flags |= methodInfo.IsStatic ? (int)BindingFlags.Static : (int)BindingFlags.Instance;
        var ps = methodInfo.GetParameters();
        parameters = ps.Length == 0 ? null : ps.Select(p => new SerializableType(p.ParameterType)).ToList();
    }

    public void OnAfterDeserialize()
    {
        _resolved = true;
        var declaring = type?.Type;
        if (declaring is null || string.IsNullOrEmpty(methodName)) return;
        var bindingFlags = (BindingFlags)flags;
        // a method stored without parameters is the parameterless overload when there are several
        methodInfo = parameters is null
            ? declaring.GetMethod(methodName, bindingFlags, null, Type.EmptyTypes, null) ?? declaring.GetMethod(methodName, bindingFlags)
            : declaring.GetMethod(methodName, bindingFlags, null, parameters.Select(p => p.Type!).ToArray(), null);
    }

    public override string ToString() => methodInfo is null ? methodName ?? "(none)" : $"{methodInfo.DeclaringType?.Name}.{methodInfo.Name}";
}
