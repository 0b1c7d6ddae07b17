/*
 * Checks what copying an object tree does to the references inside it, for live objects and for
 * templates read from YAML. Linker carries fields of several kinds, and the tests fill them in
 * code or through YAML, call Instantiate or load a scene, then compare copy and source by
 * identity. Template files have to be added to the host before a path can name them. The journal
 * written by Recorder shows whether copying or loading ran any hooks.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public sealed class Linker : Behaviour
{
    public Transform? inside;
    public Linker? peer;
    public SceneObject? outside;
    public List<Transform> many = new();
    public int[] numbers = Array.Empty<int>();
    /// <summary>
    /// Private, yet the YAML below can set it by its exact name `_secret`, because the attribute
    /// opts it in to serialization.
    /// </summary>
    [SerializeField] string _secret = "";
    public string secret => _secret;
    public int runtimeOnly; // public: copied
    /// <summary>
    /// Public but opted out: the test sets 9 on the source and expects the copy to hold the default
    /// 0.
    /// </summary>
    [NonSerialized] public int notCopied;
}

public class InstantiateTests : EngineTest
{
    [Fact]
    public void Copies_point_at_copies_inside_the_tree_and_keep_references_outside_it()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.inside = child.transform;
        a.peer = b;
        a.outside = outside;
        a.many.Add(child.transform);
        a.many.Add(outside.transform);
        a.numbers = new[] { 1, 2 };
        a.notCopied = 9;

        // Passing a component copies the whole object it sits on, children included, and returns
        // the matching component of the copy. That is why the result can be searched for "Child"
        // and is named "Root".
        var copy = EngineObject.Instantiate(a);

        Assert.NotSame(a, copy);
        var copyChild = copy.transform.Find("Child")!;
        Assert.Same(copyChild, copy.inside);
        Assert.Same(copyChild.sceneObject.GetComponent<Linker>(), copy.peer);
        Assert.Same(outside, copy.outside);
        Assert.Same(copyChild, copy.many[0]);
        Assert.Same(outside.transform, copy.many[1]);
        Assert.NotSame(a.numbers, copy.numbers);
        Assert.Equal(new[] { 1, 2 }, copy.numbers);
        Assert.NotSame(a.many, copy.many);
        Assert.Equal(0, copy.notCopied);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.localPosition);
        Assert.Equal("Root", copy.name);
    }

    [Fact]
    public void A_template_instance_lives_in_the_active_scene_while_the_template_never_runs()
    {
        host.AddFile("templates/Dish.template.yaml", """
            root:
              name: Dish
              components:
                - type: Recorder
                - type: Linker
                  fields:
                    inside: { ref: Garnish }
                    _secret: basil
              children:
                - name: Garnish
                  transform: { position: [0, 0.5, 0] }
            """);
        // Loading builds the prototype tree without running hooks or placing it in a scene, so the
        // journal stays empty here although Dish has a Recorder.
        var template = Resources.LoadAtAssetPath("templates/Dish", typeof(Template)) as Template;
        Assert.NotNull(template);
        Assert.Empty(Journal.entries);
        Assert.Null(template!.root.scene);

        var parent = new SceneObject("Table");
        var dish = EngineObject.Instantiate(template, parent.transform);

        // Awake and OnEnable run inside Instantiate. Start is absent because no frame has been
        // stepped.
        Assert.Equal(new[] { "Dish:Awake", "Dish:OnEnable" }, Journal.entries);
        Assert.Same(parent.transform, dish.transform.parent);
        var linker = dish.GetComponent<Linker>()!;
        Assert.Same(dish.transform.Find("Garnish"), linker.inside);
        Assert.Equal("basil", linker.secret);
        // The `ref` to Garnish is resolved per tree, so the instance points at its own child and
        // not at the template's.
        Assert.NotSame(template.root.GetComponent<Linker>()!.inside, linker.inside);
    }

    [Fact]
    public void A_scene_instantiates_templates_with_overrides_and_fields_may_hold_a_templates_component()
    {
        host.AddFile("templates/Button.template.yaml", """
            root:
              name: Button
              components:
                - type: Linker
                  fields: { _secret: default }
              children:
                - name: Label
                  components:
                    - type: Linker
                      fields: { _secret: label }
            """);
        // An override with a path targets that child, and one without a path targets the
        // instance's root. Only the listed fields change: the root gets a peer but keeps `_secret`
        // as "default".
        host.LoadSceneFromText("Screen", """
            objects:
              - template: templates/Button
                name: Play
                transform: { position: [1, 0, 0] }
                overrides:
                  - path: Label
                    component: Linker
                    fields: { _secret: Play now }
                  - component: Linker
                    fields: { peer: templates/Button }
            """);
        var play = SceneObject.Find("Play")!;
        Assert.Equal(new Vector3(1, 0, 0), play.transform.localPosition);
        Assert.Equal("Play now", play.transform.Find("Label")!.sceneObject.GetComponent<Linker>()!.secret);
        var rootLinker = play.GetComponent<Linker>()!;
        Assert.Equal("default", rootLinker.secret);
        // a field typed as a component may name a template: it holds the prototype's component
        Assert.NotNull(rootLinker.peer);
        Assert.Null(rootLinker.peer!.sceneObject.scene);
        // Spawning from the prototype's component ignores the scene entry's overrides, so the name
        // is "Button" again and not "Play".
        var spawned = EngineObject.Instantiate(rootLinker.peer);
        Assert.Equal("Button", spawned.name);
        Assert.NotNull(spawned.sceneObject.scene);
    }
}
