using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

/// <summary>Counts the refreshes a spawner asks of it.</summary>
public sealed class ChildCacheProbe : Behaviour, IChildCache
{
    public int refreshed;
    void IChildCache.OnTransformChildrenChanged() => refreshed++;
}

public class SceneObjectSpawnerTests : GameTest
{
    public SceneObjectSpawnerTests()
    {
        foreach (var name in new[] { "A", "B" })
        {
            host.AddFile($"templates/{name}.template.yaml", $$"""
                root:
                  name: {{name}}
                  components:
                    - { type: UIListItem, fields: { _baseBindings: [ { ref: Label } ] } }
                  children:
                    - name: Label
                      components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
                      children: [ { name: Deep } ]
                """);
        }
    }

    void LoadScreen()
    {
        host.LoadSceneFromText("Screen", """
            objects:
              - name: Screen
                components:
                  - { type: MenuScreen }
                  - { type: UIRootBinding, fields: { _controller: { ref: . } } }
                children:
                  - name: Rows
                    components: [ { type: UIBindingList } ]
                    children:
                      - name: Spawner
                        layer: 5
                        components:
                          - type: UISceneObjectSpawner
                            fields:
                              _objects: [ templates/A, templates/B ]
                              _transformChangedListener: { ref: ../../Cache }
                              _disableExpensive: true
                              _watchCanvasGroupVisibility: true
                              propertyBindingPath: { bindingPath: Menu.Slot }
                        children: [ { name: Decor } ]
                  - name: Cache
                    components: [ { type: ChildCacheProbe } ]
            """);
        spawner = SceneObject.Find("Screen/Rows/Spawner")!.GetComponent<UISceneObjectSpawner>()!;
    }

    // found once: spawning renames the spawner's object
    UISceneObjectSpawner spawner = null!;
    static MenuPanel menu => SceneObject.Find("Screen")!.GetComponent<MenuScreen>()!.Menu!;

    static string Children(Transform t) => string.Join(" ", Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).name));

    [Theory]
    [InlineData("name B", "B Decor", "B")]   // the template named B, and the spawner takes the name too
    [InlineData("name A; name B", "B Decor", "B")]
    [InlineData("name C", "Decor", "Spawner")] // no such template: only cleared
    [InlineData("index 1", "B Decor", "B")]
    [InlineData("index 0; index 5", "Decor", "A")] // out of range: only cleared
    [InlineData("index 0; index -1", "Decor", "A")]
    public void The_spawner_shows_the_template_chosen_by_name_or_index(string steps, string children, string spawnerName)
    {
        LoadScreen();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var (verb, arg) = (step.Split(' ')[0], step.Split(' ')[1]);
            if (verb == "name") spawner.Name = arg;
            else spawner.Index = int.Parse(arg);
        }
        Assert.Equal(children, Children(spawner.transform));
        Assert.Equal(spawnerName, spawner.sceneObject.name);
    }

    [Fact]
    public void A_spawned_item_binds_to_the_spawner_context_until_the_next_choice()
    {
        LoadScreen();
        int updates = 0;
        SceneObject.Find("Screen/Rows")!.GetComponent<UIBindingList>()!.OnUpdated.AddListener(() => updates++);
        var cache = SceneObject.Find("Screen/Cache")!.GetComponent<ChildCacheProbe>()!;

        menu.Title = "menu";
        menu.Slot = 0;
        var first = spawner.transform.Find("A/Label")!.GetComponent<LabelView>()!;
        Assert.Equal(new[] { "menu" }, first.shown);
        Assert.Equal(5, spawner.transform.Find("A/Label/Deep")!.sceneObject.layer);

        menu.Slot = 1;
        menu.Title = "again";
        Assert.True(first == null);
        Assert.Equal(new[] { "menu" }, first!.shown);
        Assert.Equal(new[] { "menu", "again" }, spawner.transform.Find("B/Label")!.GetComponent<LabelView>()!.shown);
        Assert.Equal(2, cache.refreshed);
        Assert.Equal(2, updates);
    }

    sealed class Renderers(float? alpha) : ISpawnerRenderers
    {
        public readonly List<string> calls = new();
        public void SetShadowCasting(SceneObject root, bool cast) => calls.Add($"shadows {root.name} {cast}");
        public void SetRenderersEnabled(SceneObject root, bool enabled) => calls.Add($"renderers {root.name} {enabled}");
        public float? NearestCanvasGroupAlpha(Transform from) => alpha;
    }

    [Theory]
    [InlineData(0f, "shadows A False, renderers A False")]
    [InlineData(0.5f, "shadows A False, renderers A True")]
    [InlineData(null, "shadows A False")] // no canvas group above: renderers are left alone
    public void Spawned_renderers_follow_the_shadow_and_canvas_group_settings(float? alpha, string calls)
    {
        LoadScreen();
        var renderers = new Renderers(alpha);
        UISceneObjectSpawner.renderers = renderers;
        try
        {
            spawner.Index = 0;
            Assert.Equal(calls, string.Join(", ", renderers.calls));
        }
        finally
        {
            UISceneObjectSpawner.renderers = NoSpawnerRenderers.instance;
        }
    }
}
