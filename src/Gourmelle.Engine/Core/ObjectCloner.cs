/*
 * Copies an object tree in two passes. CreateCopies builds the objects and components and records
 * each original with its copy in one map; CopyFields then fills the serialized fields, using that
 * map to redirect references. Instantiate wraps this with the choice of scene, parenting, the
 * pose, the deserialize callbacks and, last, activation, so lifecycle hooks see a finished tree.
 * Data assets take a shorter path without a map or a scene.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using com.quorvane.engine.assets;
using com.quorvane.engine.math;
using com.quorvane.engine.scenes;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.core;

/// <summary>
/// Copies object trees for instantiation. Authored fields are copied deeply; a reference to an
/// object or component inside the copied tree is pointed at its copy, one outside is kept.
/// </summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? pose) where T : EngineObject
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Cannot instantiate an object that is null or destroyed.");
        // An asset has no place in a scene, so parent and pose play no part here.
        if (original is DataAsset asset) return (T)(EngineObject)CloneAsset(asset);
        if (original is Template) throw new ArgumentException("Instantiate a template through Instantiate(Template), which returns its root object.");
        SceneObject sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated."),
        };
        // A copy placed under a prototype becomes a prototype too: it gets no scene, is not marked
        // as building and is not activated below.
        bool prototype = parent is not null && parent.sceneObject.isPrototype;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // With no parent, or a parent that has no scene, the copy goes to the active scene.
        Scene? scene = prototype ? null : parent?.sceneObject.scene ?? SceneManager.GetActiveSceneOrCreate();
        var clone = CloneTree(sourceRoot, scene, prototype, building: !prototype, map);
        if (parent is not null) clone.transform.SetParent(parent, worldPositionStays);
        // Applied after SetParent, so the given pose wins over whatever worldPositionStays
        // produced.
        if (pose is { } p) clone.transform.SetPositionAndRotation(p.position, p.rotation);
        // Must run before activation, because hooks may read data that these callbacks rebuild.
        CallAfterDeserialize(clone);
        if (!prototype) Lifecycle.ActivateBuilt(new List<SceneObject>(1) { clone });
        // For a component, its whole object was cloned; the map gives back the matching component
        // on the copy.
        return (T)map[original];
    }

    /// <summary>Copies a tree; the copy is a root of <paramref name="scene"/> (or a prototype) and, when building, not yet live.</summary>
    public static SceneObject CloneTree(SceneObject source, Scene? scene, bool prototype, bool building, Dictionary<EngineObject, EngineObject> map)
    {
        // Fields wait until every copy exists. If a parent's component refers to one on its child,
        // copying at once would miss the child in the map and keep the reference to the original.
        var pairs = new List<(Component from, Component to)>();
        var root = CreateCopies(source, scene, prototype, building, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    /// <summary>
    /// Recursive first pass. It sets flags, layer, tag and local transform values, and leaves the
    /// other component fields to the pairs list.
    /// </summary>
    static SceneObject CreateCopies(SceneObject source, Scene? scene, bool prototype, bool building, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.name, scene, prototype, building, source.transform.GetType());
        copy.SetActiveSelfRaw(source.activeSelf);
        copy.layer = source.layer;
        copy.tag = source.tag;
        map[source] = copy;
        var st = source.transform;
        var ct = copy.transform;
        // Written straight to the backing fields, so MarkDirty has to follow once the children are
        // attached.
        ct._localPosition = st._localPosition;
        ct._localRotation = st._localRotation;
        ct._localScale = st._localScale;
        map[st] = ct;
        pairs.Add((st, ct));
        // Slot 0 is the transform, which the constructor has already created, so copying starts at
        // 1.
        for (int i = 1; i < source.components.Count; i++)
        {
            var from = source.components[i];
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the original.
            if (from.isDestroyed) continue;
            var to = ComponentTypeInfo.Create(from.GetType());
            // Set before AttachComponent, which may hand the behaviour to Lifecycle, so the copied
            // flag is already in place.
            if (from is Behaviour fb) ((Behaviour)to).SetEnabledRaw(fb.enabled);
            copy.AttachComponent(to);
            map[from] = to;
            pairs.Add((from, to));
        }
        foreach (var child in st.children)
        {
            if (child.sceneObject.isDestroyed) continue;
            // The null scene keeps the constructor from registering the child as a scene root.
            var childCopy = CreateCopies(child.sceneObject, null, prototype, building, map, pairs);
            childCopy.isBuilding = building;
            childCopy.transform.SetParent(ct, false);
        }
        ct.MarkDirty();
        return copy;
    }

    /// <summary>
    /// Both objects must share the field layout, since the fields are looked up on the source's
    /// runtime type. A null map leaves references to engine objects unchanged.
    /// </summary>
    static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject>? map)
    {
        foreach (var f in SerializedTypeInfo.Get(from.GetType()).fields)
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
    }

    /// <summary>
    /// Nested data is copied as a tree: a list held by two fields becomes two separate lists.
    /// </summary>
    static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject>? map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // References inside the copied tree move to the copy; those to assets or outside
            // objects stay shared.
            case EngineObject e: return map is not null && map.TryGetValue(e, out var mapped) ? mapped : e;
            case AnimationCurve curve: return new AnimationCurve(curve.keys) { preWrapMode = curve.preWrapMode, postWrapMode = curve.postWrapMode };
            // Handlers are dropped, so a copy does not call back into the original's subscribers.
            case Delegate: return null;
        }
        var type = value.GetType();
        if (SerializedTypeInfo.IsPlainValue(type)) return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            bool plain = SerializedTypeInfo.IsPlainValue(elementType);
            if (plain) Array.Copy(array, copy, array.Length);
            else for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
            return copy;
        }
        // Matches List itself only; a class derived from it is handled as nested data below.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, elementType, map));
            return copy;
        }
        if (value is IDictionary dict && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var valueType = type.GetGenericArguments()[1];
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            // Keys are reused as they are; only the values are copied.
            foreach (DictionaryEntry kv in dict) copy[kv.Key] = CopyValue(kv.Value, valueType, map);
            return copy;
        }
        // nested data; a struct starts as a copy of every field, then its authored ones are deep-copied over it
        object target = type.IsValueType ? RuntimeHelpers.GetObjectValue(value)! : CreateInstance(type);
        // The target is boxed, so SetValue changes it in place even when it is a struct.
        CopyFields(value, target, map);
        return target;
    }

    /// <summary>
    /// Takes a public or non-public parameterless constructor. Without one, the object starts
    /// zeroed and no field initializer runs.
    /// </summary>
    static object CreateInstance(Type type)
    {
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    static DataAsset CloneAsset(DataAsset asset)
    {
        var copy = (DataAsset)CreateInstance(asset.GetType());
        // With no map, engine objects the asset refers to are shared with the original.
        CopyFields(asset, copy, null);
        copy.name = asset.name;
        if (copy is IAfterDeserialize a) a.OnAfterDeserialize();
        return copy;
    }

    /// <summary>Lets every copied component rebuild derived data before it wakes.</summary>
    internal static void CallAfterDeserialize(SceneObject root)
    {
        foreach (var c in root.components)
            if (c is IAfterDeserialize a)
            {
                // Caught per component, so one failing callback does not stop the rest of the tree
                // from being prepared.
                try { a.OnAfterDeserialize(); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        foreach (var child in root.transform.children) CallAfterDeserialize(child.sceneObject);
    }
}
