/*
 * Turns one parsed scene or template file into a tree of objects, using a new builder for each
 * file. CreateObject walks the nodes recursively, makes the objects and queues their poses,
 * component fields and overrides in three lists. ReadFields then works through those lists, when
 * every object a reference could name exists. A scene build puts its roots in the given scene,
 * while a prototype build has no scene and yields a single root for cloning. Errors carry the
 * file, the line and a path such as objects[2].children[0].
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.scenes;
using YamlDotNet.RepresentationModel;

namespace com.quorvane.engine.serialization;

/// <summary>
/// Builds object trees from scene and template files. First every object, component and template
/// instance is created, then fields are read (so references may point anywhere in the file), then
/// template overrides are applied. Nothing runs until the caller activates the roots.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// CreateObject only rejects keys that are not listed, so a new key needs an entry here and
    /// code that reads it.
    /// </summary>
    static readonly string[] s_objectKeys = { "name", "active", "layer", "tag", "transform", "rect", "components", "children" };
    static readonly string[] s_instanceKeys = { "template", "name", "active", "layer", "tag", "transform", "rect", "components", "children", "overrides" };
    /// <summary>
    /// Used only for the error text; the keys ReadPose accepts are the cases of its switch, so the
    /// two must change together.
    /// </summary>
    static readonly string[] s_poseKeys = { "position", "rotation", "scale" };

    readonly DataFile _file;
    readonly Scene? _scene;
    readonly bool _prototype;
    /// <summary>
    /// The file's roots in file order, where paths starting with "/" begin. They must be complete
    /// before ReadFields runs.
    /// </summary>
    readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Component fields wait here because they may refer to objects that come later in the file.
    /// </summary>
    readonly List<(Component component, YamlMappingNode fields, string where)> _fieldReads = new();
    readonly List<(Transform transform, YamlMappingNode pose, string where)> _poseReads = new();
    readonly List<(SceneObject instance, YamlSequenceNode overrides, string where)> _overrides = new();

    ObjectBuilder(DataFile file, Scene? scene, bool prototype)
    {
        _file = file;
        _scene = scene;
        _prototype = prototype;
    }

    string path => _file.source.path;

    DataFormatException Error(YamlNode node, string field, string problem) => new(path, (int)node.Start.Line, field, problem);

    /// <summary>
    /// Builds every entry of the objects list and returns the roots without activating them. A
    /// missing or empty list gives a scene with no objects.
    /// </summary>
    public static List<SceneObject> BuildScene(DataFile file, Scene scene)
    {
        var b = new ObjectBuilder(file, scene, prototype: false);
        var objects = YamlDataReader.Get(file.root, "objects");
        if (objects is not null and not YamlScalarNode { Value: "" or null })
        {
            var seq = objects as YamlSequenceNode ?? throw b.Error(objects, "objects", "expected a list of objects");
            for (int i = 0; i < seq.Children.Count; i++)
                b._roots.Add(b.CreateObject(seq.Children[i], null, $"objects[{i}]"));
        }
        b.ReadFields();
        return b._roots;
    }

    public static SceneObject BuildPrototype(DataFile file)
    {
        var b = new ObjectBuilder(file, null, prototype: true);
        var rootNode = YamlDataReader.Get(file.root, "root") ?? throw new DataFormatException(file.source.path, 1, "root", "a template needs a root object");
        var root = b.CreateObject(rootNode, null, "root");
        // Added before the fields are read, so that paths from the file's root can find it.
        b._roots.Add(root);
        b.ReadFields();
        // ReadFields leaves these calls out for a prototype, so they are made here, after all
        // fields and overrides are in.
        ObjectCloner.CallAfterDeserialize(root);
        return root;
    }

    /// <summary>
    /// Makes one object with its components and, recursively, its children. A template key makes it
    /// an instance: a clone of the template's tree, to which this file may add components, children
    /// and overrides. The parent is null for the file's roots.
    /// </summary>
    SceneObject CreateObject(YamlNode node, Transform? parent, string where)
    {
        var map = node as YamlMappingNode ?? throw Error(node, where, "an object is a mapping with name, components and children");
        bool isInstance = YamlDataReader.Get(map, "template") is not null;
        var allowed = isInstance ? s_instanceKeys : s_objectKeys;
        // Checked before the object is made, so a misspelled key fails with its line instead of
        // being silently ignored.
        foreach (var key in map.Children.Keys)
        {
            string k = ValueReader.Scalar(key, where, Ctx());
            if (Array.IndexOf(allowed, k) < 0) throw Error(key, $"{where}.{k}", $"unknown object key; an object has: {string.Join(", ", allowed)}");
        }

        var nameNode = YamlDataReader.Get(map, "name");
        string? name = nameNode is null ? null : ValueReader.Scalar(nameNode, where + ".name", Ctx());
        SceneObject so;
        var transformNode = YamlDataReader.Get(map, "transform");
        var rectNode = YamlDataReader.Get(map, "rect");
        if (transformNode is not null && rectNode is not null) throw Error(rectNode, where, "an object has a transform or a rect, not both");

        if (isInstance)
        {
            var templateNode = YamlDataReader.Get(map, "template")!;
            string templatePath = ValueReader.Scalar(templateNode, where + ".template", Ctx());
            var template = Resources.LoadAtAssetPath(templatePath, typeof(Template)) as Template
                ?? throw Error(templateNode, where + ".template", $"no template at '{templatePath}'");
            // Only a root is given the scene; a child gets null and is attached to its parent
            // below. The map is new for each clone, so two instances of one template share no
            // entries, and it compares keys by reference, whatever equality EngineObject defines.
            so = ObjectCloner.CloneTree(template.root, parent is null ? _scene : null, _prototype, building: !_prototype,
                new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));
            if (name is not null) so.name = name;
            // A clone keeps the transform type its template was built with, so a rect cannot be
            // applied to a plain transform. The exact type is compared because a rect transform is
            // a subtype of Transform.
            if (rectNode is not null && so.transform.GetType() == typeof(Transform))
                throw Error(rectNode, where + ".rect", $"template '{templatePath}' has a plain transform, not a rect");
            var ov = YamlDataReader.Get(map, "overrides");
            if (ov is not null)
                _overrides.Add((so, ov as YamlSequenceNode ?? throw Error(ov, where + ".overrides", "expected a list of overrides"), where + ".overrides"));
        }
        else
        {
            // The transform type is chosen when the object is constructed, so the rect key has to
            // be looked at before the object exists.
            Type? transformType = rectNode is null ? null : RectTransformType(rectNode, where);
            so = new SceneObject(name ?? "SceneObject", parent is null ? _scene : null, _prototype, building: !_prototype, transformType);
        }
        if (parent is not null) so.transform.SetParent(parent, false);

        var activeNode = YamlDataReader.Get(map, "active");
        if (activeNode is not null) so.SetActiveSelfRaw((bool)ValueReader.Read(activeNode, typeof(bool), where + ".active", Ctx())!);
        var layerNode = YamlDataReader.Get(map, "layer");
        if (layerNode is not null) so.layer = ReadLayer(layerNode, where + ".layer");
        var tagNode = YamlDataReader.Get(map, "tag");
        if (tagNode is not null) so.tag = ValueReader.Scalar(tagNode, where + ".tag", Ctx());
        var poseNode = transformNode ?? rectNode;
        // Queued, not read at once: a rect may hold fields beyond the pose, and those are read
        // with references allowed.
        if (poseNode is not null)
            _poseReads.Add((so.transform, poseNode as YamlMappingNode ?? throw Error(poseNode, where, "expected a mapping"), where + (transformNode is not null ? ".transform" : ".rect")));

        var componentsNode = YamlDataReader.Get(map, "components");
        if (componentsNode is YamlSequenceNode components)
        {
            for (int i = 0; i < components.Children.Count; i++)
                CreateComponent(so, components.Children[i], $"{where}.components[{i}]");
            // Runs once all listed components are attached, so a requirement listed later is found
            // instead of added twice: if A requires B and the list is [A, B], nothing is added.
            // The copy is needed because AddComponent changes the list.
            foreach (var c in so.components.ToArray())
                foreach (var required in ComponentTypeInfo.Get(c.GetType()).requires)
                    if (so.GetComponent(required) is null) so.AddComponent(required);
        }
        else if (componentsNode is not null and not YamlScalarNode { Value: "" or null })
            throw Error(componentsNode, where + ".components", "expected a list of components");

        var childrenNode = YamlDataReader.Get(map, "children");
        if (childrenNode is YamlSequenceNode children)
        {
            // The new child attaches itself to this transform, so the return value is not needed.
            // On a template instance these children join the cloned tree.
            for (int i = 0; i < children.Children.Count; i++)
                CreateObject(children.Children[i], so.transform, $"{where}.children[{i}]");
        }
        else if (childrenNode is not null and not YamlScalarNode { Value: "" or null })
            throw Error(childrenNode, where + ".children", "expected a list of objects");
        return so;
    }

    /// <summary>The rect transform type is whatever transform subtype the UI toolkit provides.</summary>
    Type RectTransformType(YamlNode node, string where)
    {
        var t = TypeResolver.Resolve("UIRect", typeof(Transform), out var problem);
        return t ?? throw Error(node, where + ".rect", problem ?? "no rect transform type is available");
    }

    int ReadLayer(YamlNode node, string where)
    {
        string s = ValueReader.Scalar(node, where, Ctx());
        // A number from 0 to 31 is the layer itself; anything else is looked up as a name. So "8"
        // gives layer 8, while "32" works only if a layer has that name. A layer named "5" cannot
        // be reached by name.
        if (int.TryParse(s, out int n) && n is >= 0 and < 32) return n;
        int layer = LayerMask.NameToLayer(s);
        return layer >= 0 ? layer : throw Error(node, where, $"no layer is named '{s}'");
    }

    void CreateComponent(SceneObject so, YamlNode node, string where)
    {
        var map = node as YamlMappingNode ?? throw Error(node, where, "a component is a mapping with type and fields");
        string? typeName = null;
        YamlMappingNode? fields = null;
        bool? enabled = null;
        // Keys may come in any order, so they are all collected before the component is created.
        foreach (var (k, v) in map.Children)
        {
            string key = ValueReader.Scalar(k, where, Ctx());
            switch (key)
            {
                case "type": typeName = ValueReader.Scalar(v, where + ".type", Ctx()); break;
                case "enabled": enabled = (bool)ValueReader.Read(v, typeof(bool), where + ".enabled", Ctx())!; break;
                case "fields":
                    // An empty "fields:" key means the component keeps its default values.
                    if (v is YamlScalarNode { Value: "" or null }) break;
                    fields = v as YamlMappingNode ?? throw Error(v, where + ".fields", "expected a mapping of field values");
                    break;
                default: throw Error(k, $"{where}.{key}", "a component has: type, enabled, fields");
            }
        }
        if (typeName is null) throw Error(node, where, "a component needs a type");
        var type = TypeResolver.Resolve(typeName, typeof(Component), out var problem) ?? throw Error(node, where + ".type", problem!);
        if (type.IsAbstract) throw Error(node, where + ".type", $"{typeName} is abstract");
        // Each object gets its transform when it is constructed, so listing one here would give it
        // a second.
        if (typeof(Transform).IsAssignableFrom(type)) throw Error(node, where + ".type", "the transform is given by 'transform' or 'rect', not as a component");
        var component = ComponentTypeInfo.Create(type);
        // Set before attaching, so the component joins the object with its enabled state already
        // decided.
        if (enabled is { } e && component is Behaviour b) b.SetEnabledRaw(e);
        so.AttachComponent(component);
        if (fields is not null) _fieldReads.Add((component, fields, $"{where}({type.Name})"));
    }

    /// <summary>
    /// The order decides which value wins: poses, then component fields, then overrides. An
    /// override of an instance's own transform therefore beats the pose given by its transform key.
    /// </summary>
    void ReadFields()
    {
        foreach (var (transform, pose, where) in _poseReads) ReadPose(transform, pose, where);
        foreach (var (component, fields, where) in _fieldReads)
        {
            var ctx = Ctx(component.sceneObject);
            ValueReader.Populate(component, fields, "", ctx);
        }
        foreach (var (instance, overrides, where) in _overrides) ApplyOverrides(instance, overrides, where);
        if (_prototype) return;
        // Comes last, so the callbacks see final values, overrides included, in a tree that is
        // complete.
        foreach (var r in _roots) ObjectCloner.CallAfterDeserialize(r);
    }

    /// <summary>
    /// Reads a transform or rect mapping, and also the fields of an override that targets a
    /// transform. Keys left out keep their value, so an instance that gives only a position keeps
    /// its template's rotation and scale.
    /// </summary>
    void ReadPose(Transform t, YamlMappingNode pose, string where)
    {
        var ctx = Ctx(t.sceneObject);
        // Collects the keys that are not part of the pose: a transform subtype reads them as
        // fields, a plain transform rejects them.
        var rest = new YamlMappingNode();
        foreach (var (k, v) in pose.Children)
        {
            string key = ValueReader.Scalar(k, where, ctx);
            switch (key)
            {
                case "position": t._localPosition = (Vector3)ValueReader.Read(v, typeof(Vector3), $"{where}.position", ctx)!; break;
                case "rotation": t._localRotation = (Quaternion)ValueReader.Read(v, typeof(Quaternion), $"{where}.rotation", ctx)!; break;
                case "scale":
                    // A single number scales evenly: 2 gives (2, 2, 2). Anything else is read as a
                    // vector.
                    t._localScale = v is YamlScalarNode
                        ? Vector3.one * (float)ValueReader.Read(v, typeof(float), $"{where}.scale", ctx)!
                        : (Vector3)ValueReader.Read(v, typeof(Vector3), $"{where}.scale", ctx)!;
                    break;
                default: rest.Add(k, v); break;
            }
        }
        if (rest.Children.Count > 0)
        {
            if (t.GetType() == typeof(Transform))
            {
                // The first unknown key is reported, and as it is the node from the file, the
                // error shows its line.
                var first = rest.Children.Keys.First();
                throw Error(first, $"{where}.{ValueReader.Scalar(first, where, ctx)}", $"a transform has: {string.Join(", ", s_poseKeys)}");
            }
            ValueReader.Populate(t, rest, where, ctx);
        }
        // The pose was written straight to the fields, so the transform has to be told that it
        // changed.
        t.MarkDirty();
    }

    /// <summary>
    /// Applies each entry to one object of the instance, in file order, so a later entry wins over
    /// an earlier one for the same value. The whole file's tree exists by now, so a path can also
    /// reach children this file added to the instance.
    /// </summary>
    void ApplyOverrides(SceneObject instance, YamlSequenceNode overrides, string where)
    {
        for (int i = 0; i < overrides.Children.Count; i++)
        {
            string w = $"{where}[{i}]";
            var map = overrides.Children[i] as YamlMappingNode ?? throw Error(overrides.Children[i], w, "an override has path, component, enabled, active and fields");
            string targetPath = "";
            string? componentName = null;
            YamlNode? fields = null, active = null, enabled = null;
            foreach (var (k, v) in map.Children)
            {
                switch (ValueReader.Scalar(k, w, Ctx()))
                {
                    case "path": targetPath = ValueReader.Scalar(v, w + ".path", Ctx()); break;
                    case "component": componentName = ValueReader.Scalar(v, w + ".component", Ctx()); break;
                    case "fields": fields = v; break;
                    case "active": active = v; break;
                    case "enabled": enabled = v; break;
                    default: throw Error(k, w, "an override has path, component, enabled, active and fields");
                }
            }
            // An empty path or "." means the root of the instance; other paths are looked up from
            // there.
            var target = targetPath is "" or "." ? instance.transform : instance.transform.Find(targetPath);
            if (target is null) throw Error(map, w + ".path", $"template instance '{instance.name}' has no object at '{targetPath}'");
            var so = target.sceneObject;
            if (active is not null) so.SetActiveSelfRaw((bool)ValueReader.Read(active, typeof(bool), w + ".active", Ctx())!);
            // An entry that only sets active is finished here and needs no component name.
            if (fields is null && enabled is null) continue;
            if (componentName is null) throw Error(map, w, "an override of fields names its component");
            var type = TypeResolver.Resolve(componentName, typeof(Component), out var problem) ?? throw Error(map, w + ".component", problem!);
            var component = so.GetComponent(type) ?? throw Error(map, w + ".component", $"'{so.name}' has no {type.Name}");
            if (enabled is not null)
            {
                if (component is not Behaviour b) throw Error(enabled, w + ".enabled", $"{type.Name} cannot be enabled or disabled");
                b.SetEnabledRaw((bool)ValueReader.Read(enabled, typeof(bool), w + ".enabled", Ctx())!);
            }
            if (fields is not null)
            {
                // Transforms go through ReadPose, so an override accepts the same forms as a
                // transform key, such as a single number for scale, and the transform is marked
                // dirty.
                if (component is Transform t)
                    ReadPose(t, fields as YamlMappingNode ?? throw Error(fields, w + ".fields", "expected a mapping"), w + ".fields");
                else
                    ValueReader.Populate(component, fields as YamlMappingNode ?? throw Error(fields, w + ".fields", "expected a mapping of field values"), "", Ctx(so));
            }
        }
    }

    /// <summary>
    /// Ties references to this builder, so even in an override a path starting with "/" begins at
    /// this file's roots, not the template's. The owner is the object whose fields are being read;
    /// plain values such as names and flags need none.
    /// </summary>
    ReadContext Ctx(SceneObject? owner = null) => new(_file.source) { owner = owner, resolvePath = ResolvePath };

    /// <summary>"Child/Grandchild", "../Sibling", "." (self) or "/Root/Child" (from the file's roots); ".." above a root reaches the file's roots.</summary>
    SceneObject? ResolvePath(SceneObject from, string refPath)
    {
        // Through the whole walk, current is null exactly when atFileRoot is true. From B under
        // root A, "../C" goes up to A and down to its child C, while "../../D" goes past A to the
        // file's roots and picks the root D.
        Transform? current = from.transform;
        bool atFileRoot = false;
        var segments = refPath.Split('/');
        int start = 0;
        if (refPath.StartsWith('/'))
        {
            atFileRoot = true;
            current = null;
            start = 1;
        }
        for (int i = start; i < segments.Length; i++)
        {
            string s = segments[i];
            // Empty segments are skipped, so a doubled or trailing slash changes nothing, and an
            // empty path gives the starting object.
            if (s is "" or ".") continue;
            if (s == "..")
            {
                // There is nothing above the file's roots, so one more step up finds no object.
                if (atFileRoot || current is null) return null;
                if (current.parent is null) { atFileRoot = true; current = null; }
                else current = current.parent;
                continue;
            }
            Transform? next = null;
            if (atFileRoot)
            {
                // The first match by name is taken at each level, with no return to try a later
                // one of the same name. Inactive objects are found too.
                next = _roots.FirstOrDefault(r => r.name == s)?.transform;
                atFileRoot = false;
            }
            else
            {
                foreach (var c in current!.children)
                    if (c.sceneObject.name == s) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        // A path that ends at the file's roots, such as "/" or ".." from a root, names no object.
        return atFileRoot ? null : current?.sceneObject;
    }
}
