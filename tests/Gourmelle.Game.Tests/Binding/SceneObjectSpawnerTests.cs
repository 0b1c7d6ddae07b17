using com.quorvane.engine.rendering;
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

    [Theory]
    [InlineData("_disableExpensive: true", null, "Off False True")]
    [InlineData("_enableShadowCaster: true", null, "On False True")]
    [InlineData("_disableExpensive: false", null, "On True True")]
    [InlineData("_watchCanvasGroupVisibility: true", 0f, "On True False")]   // an invisible canvas group hides the renderers
    [InlineData("_watchCanvasGroupVisibility: true", 0.5f, "On True True")]
    [InlineData("_watchCanvasGroupVisibility: true", null, "On True True")] // no canvas group above: left alone
    [InlineData("_watchCanvasGroupVisibility: false", 0f, "On True True")]
    public void Spawned_renderers_follow_the_shadow_and_canvas_group_settings(string setting, float? alpha, string plate)
    {
        host.AddFile("templates/Dish.template.yaml", """
            root:
              name: Dish
              children:
                - name: Plate
                  components: [ { type: MeshRenderer } ]
                - name: Spare
                  active: false
                  components: [ { type: MeshRenderer } ]
            """);
        host.LoadSceneFromText("Dishes", $$"""
            objects:
              - name: Spawner
                components: [ { type: UISceneObjectSpawner, fields: { _objects: [ templates/Dish ], {{setting}} } } ]
            """);
        var dishes = SceneObject.Find("Spawner")!.GetComponent<UISceneObjectSpawner>()!;
        UISceneObjectSpawner.canvasGroupAlpha = _ => alpha;
        try
        {
            dishes.Index = 0;
        }
        finally
        {
            UISceneObjectSpawner.canvasGroupAlpha = static _ => null;
        }
        static string State(Transform t)
        {
            var r = t.GetComponent<MeshRenderer>()!;
            return $"{r.shadowCasting} {r.receiveShadows} {r.enabled}";
        }
        var dish = dishes.transform.Find("Dish")!;
        Assert.Equal(plate, State(dish.Find("Plate")!));
        Assert.Equal("On True True", State(dish.Find("Spare")!)); // only active renderers are touched
    }
}
