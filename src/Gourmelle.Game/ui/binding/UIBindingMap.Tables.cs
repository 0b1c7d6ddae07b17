/*
 * Builds the reflection tables that the path walk searches: methods, properties and observable
 * fields for a context type, and the marked members for a view type. The cached Get methods run
 * each builder the first time a type is asked for and hand out the same array afterwards, so
 * entries describe types and hold no context or view. Builders go from the most derived type
 * towards object, and through each type in declaration order. That order matters, because a lookup
 * takes the first field that matches and tries methods in table order.
 */
using System.Reflection;

namespace com.quorvane.ui;

public static partial class UIBindingMap
{
    /// <summary>A method of a context that a method path may name.</summary>
    public sealed class MethodContextInfo
    {
        public readonly MethodInfo method;
        public readonly string name;
        public readonly List<Type> parameters;

        internal MethodContextInfo(MethodInfo method)
        {
            this.method = method;
            name = method.Name;
            var ps = method.GetParameters();
            parameters = new List<Type>(ps.Length);
            foreach (var p in ps) parameters.Add(p.ParameterType);
        }

        public override string ToString() => name;
    }

    /// <summary>A property of a context or a bindable property of a view.</summary>
    public sealed class PropertyContextInfo
    {
        public readonly PropertyInfo propertyInfo;
        public readonly Type propertyType;
        public readonly string name;
        /// <summary>The setter's parameter when there is a setter, else the getter's return value.</summary>
        public readonly ParameterInfo parameter;
        public bool isSubContext;
        internal bool isContextArray;
        internal readonly MethodInfo? getMethod;
        internal readonly MethodInfo? setMethod;

        internal PropertyContextInfo(PropertyInfo propertyInfo)
        {
            this.propertyInfo = propertyInfo;
            propertyType = propertyInfo.PropertyType;
            name = propertyInfo.Name;
            getMethod = propertyInfo.GetMethod;
            setMethod = propertyInfo.SetMethod;
            // A setter's last parameter is the assigned value. The other branch needs a getter to
            // exist; BuildProperties keeps that true by skipping a property with neither accessor.
            parameter = setMethod is not null ? setMethod.GetParameters()[^1] : getMethod!.ReturnParameter;
            UpdateSubContextFlag();
        }

        public void UpdateSubContextFlag()
        {
            // Both flags go by the declared type, not by the value held: a property declared as
            // object is not walked, even when it holds a context. An array of contexts sets only
            // isContextArray.
            isSubContext = typeof(IContext).IsAssignableFrom(propertyType);
            isContextArray = propertyType.IsArray && typeof(IContext).IsAssignableFrom(propertyType.GetElementType());
        }

        public override string ToString() => name;
    }

    /// <summary>
    /// Flags, so that one field can carry both directions: BuildFields gives a ContextSetterGetter
    /// field Get | Set, 1 | 2 = 3.
    /// </summary>
    [Flags]
    public enum FieldSetterType
    {
        Get = 1,
        Set = 2,
    }

    /// <summary>An observable field of a context: what a property or list path "X" finds as "_X".</summary>
    public sealed class FieldContextInfo
    {
        public readonly string name;
        public readonly FieldSetterType propertyType;
        public readonly FieldInfo fieldInfo;
        /// <summary>The observable type's Value (or List) property.</summary>
        public readonly PropertyContextInfo propertyContext;

        internal FieldContextInfo(FieldInfo fieldInfo, FieldSetterType propertyType, PropertyInfo valueProperty)
        {
            this.fieldInfo = fieldInfo;
            name = fieldInfo.Name;
            this.propertyType = propertyType;
            // Describes a property of the observable, not of the context. The walk reads the
            // observable through fieldInfo and passes it to the view with this property.
            propertyContext = new PropertyContextInfo(valueProperty);
        }

        public override string ToString() => name;
    }

    /// <summary>A call a view declares it can make, with the callable type that carries it.</summary>
    public sealed class BindableMethodInfo
    {
        public readonly MethodInfo method;
        public readonly Type[] parameters;
        public readonly Type resolvedDelegateType;

        internal BindableMethodInfo(MethodInfo method)
        {
            this.method = method;
            parameters = Array.ConvertAll(method.GetParameters(), p => p.ParameterType);
            resolvedDelegateType = DelegateTypeOf(method);
        }

        public override string ToString() => method.Name;
    }

    /// <summary>
    /// DeclaredOnly goes with Lineage, which visits each base itself. Without it inherited members
    /// would come up again at each level; private members of a base are found only by asking that
    /// base.
    /// </summary>
    const BindingFlags DECLARED_INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The type and its bases, most derived first, up to (not including) object.</summary>
    static IEnumerable<Type> Lineage(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) yield return t;
    }

    /// <summary>Declared members in declaration (metadata) order.</summary>
    static T[] Declared<T>(T[] members) where T : MemberInfo
    {
        // Reflection promises no order, so the metadata token supplies one. Tokens compare
        // meaningfully within one module, which holds because each call passes the members of a
        // single type.
        Array.Sort(members, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return members;
    }

    static MethodContextInfo[] BuildMethods(Type type)
    {
        var list = new List<MethodContextInfo>();
        var seen = new HashSet<MethodInfo>();
        foreach (var t in Lineage(type))
            foreach (var m in Declared(t.GetMethods(DECLARED_INSTANCE)))
            {
                // accessors, operators and event accessors are special names; compiler-made ones have '<'
                if (m.IsSpecialName || m.ContainsGenericParameters || m.Name.Contains('<')) continue;
                // Overloads and methods hidden with new have base definitions of their own, so
                // they stay in the table, and the walk tries each matching name until BindMethod
                // accepts one.
                if (!seen.Add(m.GetBaseDefinition())) continue; // an override is listed once, where it is most derived
                list.Add(new MethodContextInfo(m));
            }
        return list.ToArray();
    }

    static PropertyContextInfo[] BuildProperties(Type type)
    {
        var list = new List<PropertyContextInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in Lineage(type))
            foreach (var p in Declared(t.GetProperties(DECLARED_INSTANCE)))
            {
                // The most derived type claims a name, so a redeclared property hides the base
                // one. The index test comes first so that an indexer claims no name.
                if (p.GetIndexParameters().Length > 0 || !seen.Add(p.Name)) continue;
                if (p.GetMethod is null && p.SetMethod is null) continue;
                list.Add(new PropertyContextInfo(p));
            }
        return list.ToArray();
    }

    /// <summary>
    /// Names are not filtered here: when a base and a derived type both declare a field _X, both
    /// are listed and FindField returns the derived one, which comes first.
    /// </summary>
    static FieldContextInfo[] BuildFields(Type type)
    {
        var list = new List<FieldContextInfo>();
        foreach (var t in Lineage(type))
            foreach (var f in Declared(t.GetFields(DECLARED_INSTANCE)))
            {
                var ft = f.FieldType;
                // Only fields declared with exactly one of the four generic types below count; a
                // field whose type is a subclass of one is passed over.
                if (!ft.IsGenericType) continue;
                var definition = ft.GetGenericTypeDefinition();
                if (definition == typeof(ContextListContainer<>))
                {
                    var listProperty = ft.GetProperty("List", BindingFlags.Instance | BindingFlags.Public);
                    if (listProperty is not null) list.Add(new FieldContextInfo(f, FieldSetterType.Set, listProperty));
                    continue;
                }
                var value = ft.GetProperty("Value", BindingFlags.Instance | BindingFlags.Public);
                if (value is null) continue;
                FieldSetterType kind;
                if (definition == typeof(ContextGetter<>)) kind = FieldSetterType.Get;
                else if (definition == typeof(ContextSetter<>)) kind = FieldSetterType.Set;
                else if (definition == typeof(ContextSetterGetter<>)) kind = FieldSetterType.Get | FieldSetterType.Set;
                else continue;
                list.Add(new FieldContextInfo(f, kind, value));
            }
        return list.ToArray();
    }

    static PropertyContextInfo[] BuildBindableProperties(Type componentType)
    {
        var list = new List<PropertyContextInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Attribute.IsDefined follows overridden properties, which PropertyInfo.IsDefined does
        // not, so an override keeps the mark of its base. The name is claimed last, so an unmarked
        // property cannot shut out a marked one in a base.
        foreach (var t in Lineage(componentType))
            foreach (var p in Declared(t.GetProperties(DECLARED_INSTANCE)))
                if (Attribute.IsDefined(p, typeof(UIBindablePropertyAttribute), true) && p.GetIndexParameters().Length == 0 && seen.Add(p.Name))
                    list.Add(new PropertyContextInfo(p));
        return list.ToArray();
    }

    static BindableMethodInfo[] BuildBindableMethods(Type componentType)
    {
        var list = new List<BindableMethodInfo>();
        var seen = new HashSet<MethodInfo>();
        // Marked methods may be private, since each type is searched by itself. UIClickBinding
        // yields OnClick before OnPressed, with the callable types Action and Action<bool>.
        foreach (var t in Lineage(componentType))
            foreach (var m in Declared(t.GetMethods(DECLARED_INSTANCE)))
                if (m.IsDefined(typeof(UIBindableMethodAttribute), true) && !m.ContainsGenericParameters && seen.Add(m.GetBaseDefinition()))
                    list.Add(new BindableMethodInfo(m));
        return list.ToArray();
    }

    static BindableMethodInfo? BuildBindableList(Type componentType)
    {
        if (!typeof(AbstractUIBindingList).IsAssignableFrom(componentType)) return null;
        BindableMethodInfo? found = null;
        var seen = new HashSet<MethodInfo>();
        // Bases come last, so a different method marked in a base replaces one marked in a derived
        // type. An override still wins over its own base method, because seen already holds their
        // shared definition.
        foreach (var t in Lineage(componentType))
            foreach (var m in Declared(t.GetMethods(DECLARED_INSTANCE)))
                if (m.IsDefined(typeof(UIBindableListAttribute), true) && !m.ContainsGenericParameters && seen.Add(m.GetBaseDefinition()))
                    found = new BindableMethodInfo(m); // the last one marked wins
        return found;
    }
}
