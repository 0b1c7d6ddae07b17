using System.Buffers;
using System.Linq.Expressions;
using System.Reflection;

namespace com.quorvane.ui;

/// <summary>
/// Links view components to a context by their paths. Member tables are made by reflection once
/// per type and kept for the run; a lookup after that compares names character by character
/// against one reusable buffer and makes no strings, so linking a list item allocates only the
/// callables it registers.
/// </summary>
public static partial class UIBindingMap
{
    /// <summary>Initial capacity of each member-table cache.</summary>
    public const int CAPACITY = 400;

    /// <summary>Longest property or list path, name spaces included: the buffer holds "_" + path + "|".</summary>
    internal const int MAX_PROPERTY_PATH = CachedString.SIZE - 2;

    /// <summary>Longest method path, name spaces included: the buffer holds path + "|".</summary>
    internal const int MAX_METHOD_PATH = CachedString.SIZE - 1;

    static readonly Dictionary<Type, MethodContextInfo[]> _cachedMethodInfos = new(CAPACITY);
    static readonly Dictionary<Type, PropertyContextInfo[]> _cachedProperties = new(CAPACITY);
    static readonly Dictionary<Type, FieldContextInfo[]> _cachedFields = new(CAPACITY);
    static readonly Dictionary<Type, BindableMethodInfo[]> _cachedBindableMethods = new(CAPACITY);
    static readonly Dictionary<Type, PropertyContextInfo[]> _cachedBindableProperties = new(CAPACITY);
    static readonly Dictionary<Type, BindableMethodInfo?> _cachedBindableLists = new(CAPACITY);
    static readonly Dictionary<MethodInfo, Type> s_delegateTypes = new(CAPACITY);

    static readonly CachedString _bindingName = new();

    // Base names ("PlatingPanel.", "Rows0.") live as a stack in one buffer. A sub-context's base name
    // extends its parent's, so one walk only ever writes past its own end. Linking may re-enter
    // (a delivered value spawns a view, a list replays its items); a nested walk starts above the
    // outer one's region and gives it back when it returns.
    static char[] s_baseNames = new char[256];
    static int s_baseTop;

    // contexts on the path of the current walk, to stop a property that leads back to an enclosing context
    static readonly List<IContext> s_walking = new(16);
    static int s_walkFrom;

    const byte MARKED = 1, METHOD_TOO_LONG = 2, PROPERTY_TOO_LONG = 4, LIST_TOO_LONG = 8;

    /// <summary>
    /// Links every component that can be linked within <paramref name="context"/> or its
    /// sub-contexts. A component is linked in the first context where one of its paths links.
    /// </summary>
    public static void GrabBindings(IContext? context, UIBaseBinding[] components)
    {
        ArgumentNullException.ThrowIfNull(components);
        int n = components.Length;
        var marks = ArrayPool<byte>.Shared.Rent(Math.Max(n, 1));
        for (int i = 0; i < n; i++) marks[i] = CheckPathLengths(components[i]);
        int baseStart = s_baseTop, walkFrom = s_walkFrom;
        s_walkFrom = s_walking.Count;
        try
        {
            GrabBindingsRecursive(baseStart, 0, context, components, marks);
        }
        finally
        {
            s_walking.RemoveRange(s_walkFrom, s_walking.Count - s_walkFrom);
            s_walkFrom = walkFrom;
            s_baseTop = baseStart;
            ArrayPool<byte>.Shared.Return(marks);
        }
    }

    /// <summary>A path too long for the lookup buffer is reported once here and then left unbound.</summary>
    static byte CheckPathLengths(UIBaseBinding? c)
    {
        if (c == null) return MARKED;
        byte flags = 0;
        if (TooLong(c, c.methodBindingPath, MAX_METHOD_PATH)) flags |= METHOD_TOO_LONG;
        if (TooLong(c, c.propertyBindingPath, MAX_PROPERTY_PATH)) flags |= PROPERTY_TOO_LONG;
        if (TooLong(c, c.listBindingPath, MAX_PROPERTY_PATH)) flags |= LIST_TOO_LONG;
        return flags;
    }

    static bool TooLong(UIBaseBinding c, BindingPath? path, int max)
    {
        if (path is null || path.bindingPath is not { } text || text.Length <= max) return false;
        Log.Warning($"Binding path of {c.GetType().Name} is {text.Length} characters long and stays unbound; "
            + $"a {(max == MAX_METHOD_PATH ? "method" : "property or list")} path holds at most {max}: '{text}'", c);
        return true;
    }

    static void GrabBindingsRecursive(int baseStart, int baseLength, IContext? context, UIBaseBinding[] components, byte[] marks)
    {
        if (context is null || (context is EngineObject engineObject && engineObject == null))
        {
            Log.Warning(string.Format("Could not find context baseName:{0}", new string(s_baseNames, baseStart, baseLength)));
            return;
        }
        var type = context.GetType();
        var methods = GetContextMethods(type);
        var properties = GetContextProperties(type);
        var fields = GetContextFields(type);
        s_walking.Add(context);

        for (int i = 0; i < components.Length; i++)
        {
            if ((marks[i] & MARKED) != 0) continue;
            var c = components[i];
            s_baseTop = baseStart + baseLength;

            var methodPath = c.methodBindingPath;
            if (methodPath is { isEmpty: false } && (marks[i] & METHOD_TOO_LONG) == 0
                && BuildLookupName(false, methodPath.bindingPath, baseStart, baseLength))
            {
                for (int m = 0; m < methods.Length; m++)
                {
                    if (!AreEqual(methods[m].name)) continue;
                    if (c.BindMethod(methods[m], context))
                    {
                        marks[i] |= MARKED;
                        break;
                    }
                }
            }

            var propertyPath = c.propertyBindingPath;
            if (propertyPath is { isEmpty: false } && (marks[i] & PROPERTY_TOO_LONG) == 0
                && BuildLookupName(true, propertyPath.bindingPath, baseStart, baseLength)
                && FindField(fields) is { } field)
            {
                var observable = field.fieldInfo.GetValue(context) as ContextProperty;
                c.ParentContext = context;
                c.PropContextInfo = field.propertyContext;
                if (c.BindProperty(field.propertyContext.propertyInfo, observable)) marks[i] |= MARKED;
            }

            var listPath = c.listBindingPath;
            if (listPath is { isEmpty: false } && (marks[i] & LIST_TOO_LONG) == 0
                && BuildLookupName(true, listPath.bindingPath, baseStart, baseLength)
                && FindField(fields) is { } listField)
            {
                var observable = listField.fieldInfo.GetValue(context) as ContextProperty;
                c.ParentContext = context;
                c.PropContextInfo = listField.propertyContext;
                if (c.BindList(listField.propertyContext.propertyInfo, observable)) marks[i] |= MARKED;
            }
        }

        for (int p = 0; p < properties.Length; p++)
        {
            var property = properties[p];
            if (property.getMethod is null) continue;
            if (property.isSubContext)
            {
                var value = property.propertyInfo.GetValue(context) as IContext;
                WalkSubContext(baseStart, AppendBaseName(baseStart, baseLength, property.name, -1), value, components, marks);
            }
            else if (property.isContextArray)
            {
                Log.Info("Found property array");
                if (property.propertyInfo.GetValue(context) is not Array array) continue;
                var references = array as object?[]; // reference-typed elements read without boxing
                for (int e = 0; e < array.Length; e++)
                {
                    var element = (references is not null ? references[e] : array.GetValue(e)) as IContext;
                    WalkSubContext(baseStart, AppendBaseName(baseStart, baseLength, property.name, e), element, components, marks);
                }
            }
        }
        s_walking.RemoveAt(s_walking.Count - 1);
    }

    static void WalkSubContext(int baseStart, int baseLength, IContext? value, UIBaseBinding[] components, byte[] marks)
    {
        if (value is not null)
        {
            for (int w = s_walkFrom; w < s_walking.Count; w++)
            {
                if (!ReferenceEquals(s_walking[w], value)) continue;
                Log.Error($"Binding context {new string(s_baseNames, baseStart, baseLength)} leads back to an enclosing context; it is not walked again");
                return;
            }
        }
        GrabBindingsRecursive(baseStart, baseLength, value, components, marks);
    }

    /// <summary>Writes base name + member name (+ index) + "." after the current base name; returns the new length.</summary>
    static int AppendBaseName(int baseStart, int baseLength, string name, int index)
    {
        int at = baseStart + baseLength;
        int needed = at + name.Length + 12;
        if (needed > s_baseNames.Length) Array.Resize(ref s_baseNames, Math.Max(needed, s_baseNames.Length * 2));
        var span = s_baseNames.AsSpan(at);
        name.AsSpan().CopyTo(span);
        int length = name.Length;
        if (index >= 0)
        {
            index.TryFormat(span[length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            length += digits;
        }
        span[length++] = '.';
        return baseLength + length;
    }

    /// <summary>
    /// Fills the lookup buffer with [underscore] + path with every occurrence of the base name
    /// removed (exact text, left to right) + "|". False when it does not fit.
    /// </summary>
    static bool BuildLookupName(bool underscore, string path, int baseStart, int baseLength)
    {
        var buffer = _bindingName;
        buffer.Reset();
        if (underscore && !buffer.Append('_')) return false;
        var baseName = new ReadOnlySpan<char>(s_baseNames, baseStart, baseLength);
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            if (baseLength > 0 && rest.StartsWith(baseName))
            {
                rest = rest[baseLength..];
                continue;
            }
            if (!buffer.Append(rest[0])) return false;
            rest = rest[1..];
        }
        return buffer.Append('|');
    }

    static FieldContextInfo? FindField(FieldContextInfo[] fields)
    {
        for (int f = 0; f < fields.Length; f++)
            if (AreEqual(fields[f].name)) return fields[f];
        return null;
    }

    /// <summary>
    /// Whole-name, case-insensitive comparison of a member name with the lookup name in the
    /// buffer, which ends in a vertical bar.
    /// </summary>
    internal static bool AreEqual(string memberName)
    {
        var buffer = _bindingName;
        int n = memberName.Length;
        if (n + 1 != buffer.Length || buffer[n] != '|') return false;
        for (int i = 0; i < n; i++)
            if (char.ToUpperInvariant(memberName[i]) != char.ToUpperInvariant(buffer[i])) return false;
        return true;
    }

    // ---- tables ---------------------------------------------------------------------------------

    internal static MethodContextInfo[] GetContextMethods(Type contextType)
    {
        if (!_cachedMethodInfos.TryGetValue(contextType, out var table))
            _cachedMethodInfos[contextType] = table = BuildMethods(contextType);
        return table;
    }

    internal static PropertyContextInfo[] GetContextProperties(Type contextType)
    {
        if (!_cachedProperties.TryGetValue(contextType, out var table))
            _cachedProperties[contextType] = table = BuildProperties(contextType);
        return table;
    }

    internal static FieldContextInfo[] GetContextFields(Type contextType)
    {
        if (!_cachedFields.TryGetValue(contextType, out var table))
            _cachedFields[contextType] = table = BuildFields(contextType);
        return table;
    }

    /// <summary>The component's methods marked <see cref="UIBindableMethodAttribute"/>, inherited ones included.</summary>
    public static BindableMethodInfo[] GetBindableMethods(Type componentType)
    {
        if (!_cachedBindableMethods.TryGetValue(componentType, out var table))
            _cachedBindableMethods[componentType] = table = BuildBindableMethods(componentType);
        return table;
    }

    /// <summary>The component's properties marked <see cref="UIBindablePropertyAttribute"/>, in declaration order.</summary>
    public static PropertyContextInfo[] GetBindableProperties(Type componentType)
    {
        if (!_cachedBindableProperties.TryGetValue(componentType, out var table))
            _cachedBindableProperties[componentType] = table = BuildBindableProperties(componentType);
        return table;
    }

    /// <summary>A list binding's method marked <see cref="UIBindableListAttribute"/>; none for other components.</summary>
    public static BindableMethodInfo? GetBindableList(Type componentType)
    {
        if (!_cachedBindableLists.TryGetValue(componentType, out var method))
            _cachedBindableLists[componentType] = method = BuildBindableList(componentType);
        return method;
    }

    /// <summary>The callable type of a method's own signature: an action when it returns nothing, else a function.</summary>
    internal static Type DelegateTypeOf(MethodInfo method)
    {
        if (s_delegateTypes.TryGetValue(method, out var type)) return type;
        var ps = method.GetParameters();
        var types = new Type[ps.Length + 1];
        for (int i = 0; i < ps.Length; i++) types[i] = ps[i].ParameterType;
        types[^1] = method.ReturnType;
        type = Expression.GetDelegateType(types);
        s_delegateTypes[method] = type;
        return type;
    }
}
