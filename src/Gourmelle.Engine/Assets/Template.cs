using com.quorvane.engine.core;

namespace com.quorvane.engine.assets;

/// <summary>
/// An object template (<c>*.template.yaml</c>): a prototype object tree that lives outside every
/// scene and never runs. <see cref="EngineObject.Instantiate(Template, Transform?, bool)"/> makes live copies.
/// A field typed as a component (or <see cref="SceneObject"/>) can name a template by path; it
/// then holds that component of the prototype's root, ready to be instantiated.
/// </summary>
public sealed class Template : EngineObject
{
    internal Template(string name, SceneObject root)
    {
        this.name = name;
        this.root = root;
    }

    /// <summary>The prototype's root object. Instantiate it; do not change it.</summary>
    public SceneObject root { get; }
}
