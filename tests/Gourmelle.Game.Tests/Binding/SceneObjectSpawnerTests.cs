/*
 * Checks a component that spawns one child from a template chosen by name or index and replaces it
 * at the next choice. The first tests call LoadScreen, which fills the spawner field, and then
 * look at children, labels and notifications after each choice. The others spawn a dish with mesh
 * renderers and check its shadow settings and whether its renderers follow the nearest canvas
 * group above. Templates are registered before the scene that uses them is loaded: A and B in the
 * constructor, the dish through AddDishTemplate.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

/// <summary>Counts the refreshes a spawner asks of it.</summary>
public sealed class ChildCacheProbe : Behaviour, IChildCache
{
    /// <summary>
    /// The count goes up only through the IChildCache interface, because the method is implemented
    /// explicitly.
    /// </summary>
    public int refreshed;
    void IChildCache.OnTransformChildrenChanged() => refreshed++;
}

public class SceneObjectSpawnerTests : GameTest
{
    public SceneObjectSpawnerTests()
    {
        // The two templates differ only in name, so a test can tell them apart by the spawned
        // child. Both bind their label to Title, and Deep gives the layer check an object two
        // levels below the spawned root.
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
        // The spawner has its own layer, a fixed child called Decor, a listener to refresh and a
        // binding to Menu.Slot. The list view on its parent has no item or path here, and the
        // tests use only its OnUpdated event.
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
    /// <summary>
    /// Looks the menu up at each use by way of Screen, whose name stays the same while the
    /// spawner's changes. LoadScreen must have run.
    /// </summary>
    static MenuPanel menu => SceneObject.Find("Screen")!.GetComponent<MenuScreen>()!.Menu!;

    /// <summary>
    /// Joins the child names in child order, so "B Decor" also says that the spawned child stands
    /// before the fixed one.
    /// </summary>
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
        // In "index 0; index 5" the first step spawns A and renames the spawner to A. The second
        // finds no template and removes the child, but the name A stays, which is why that row
        // expects "Decor" and "A".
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
        // The listener is added before the first choice, so both spawns below are counted.
        SceneObject.Find("Screen/Rows")!.GetComponent<UIBindingList>()!.OnUpdated.AddListener(() => updates++);
        var cache = SceneObject.Find("Screen/Cache")!.GetComponent<ChildCacheProbe>()!;

        // The title is set before anything is spawned. The new item must therefore pick up the
        // present value when it is linked, not wait for the next change.
        menu.Title = "menu";
        menu.Slot = 0;
        var first = spawner.transform.Find("A/Label")!.GetComponent<LabelView>()!;
        Assert.Equal(new[] { "menu" }, first.shown);
        // The template sets no layer, so 5 can only come from the spawner. It has to reach the
        // whole spawned hierarchy, not just its root.
        Assert.Equal(5, spawner.transform.Find("A/Label/Deep")!.sceneObject.layer);

        menu.Slot = 1;
        // The title changes after A has been replaced, so only the label in B may receive "again".
        menu.Title = "again";
        // The engine counts a destroyed object as equal to null, while the C# object behind the
        // reference can still be read. That is how the next line can show that the old label
        // received nothing after "menu".
        Assert.True(first == null);
        Assert.Equal(new[] { "menu" }, first!.shown);
        Assert.Equal(new[] { "menu", "again" }, spawner.transform.Find("B/Label")!.GetComponent<LabelView>()!.shown);
        // Two choices were made, so the listener and the parent list are each told exactly once
        // per spawn.
        Assert.Equal(2, cache.refreshed);
        Assert.Equal(2, updates);
    }

    /// <summary>
    /// Plate and Spare have the same renderer, but Spare is inactive. Comparing them shows which
    /// renderers the spawner touches. Call this before loading a scene that names the template.
    /// </summary>
    void AddDishTemplate() => host.AddFile("templates/Dish.template.yaml", """
        root:
          name: Dish
          children:
            - name: Plate
              components: [ { type: MeshRenderer } ]
            - name: Spare
              active: false
              components: [ { type: MeshRenderer } ]
        """);

    static string State(Transform t)
    {
        // The three words are shadow casting, shadow receiving and enabled. "On True True" is a
        // renderer that was left alone.
        var r = t.GetComponent<MeshRenderer>()!;
        return $"{r.shadowCasting} {r.receiveShadows} {r.enabled}";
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
        AddDishTemplate();
        // Without an alpha the panel gets no components, so there is no group to follow. The
        // invariant culture keeps 0.5 from being written as "0,5" on a machine that uses a decimal
        // comma.
        var group = alpha is { } a ? $"[ {{ type: CanvasGroup, fields: {{ _alpha: {a.ToString(System.Globalization.CultureInfo.InvariantCulture)} }} }} ]" : "[]";
        host.LoadSceneFromText("Dishes", $$"""
            objects:
              - name: Panel
                components: {{group}}
                children:
                  - name: Spawner
                    components: [ { type: UISceneObjectSpawner, fields: { _objects: [ templates/Dish ], {{setting}} } } ]
            """);
        var dishes = SceneObject.Find("Panel/Spawner")!.GetComponent<UISceneObjectSpawner>()!;
        // Nothing exists to check until this choice spawns the dish, so the settings are applied
        // to renderers created after loading.
        dishes.Index = 0;
        var dish = dishes.transform.Find("Dish")!;
        Assert.Equal(plate, State(dish.Find("Plate")!));
        Assert.Equal("On True True", State(dish.Find("Spare")!)); // only active renderers are touched
    }

    /// <summary>A watching spawner under two groups, its dish spawned and showing, and a faded group elsewhere.</summary>
    UISceneObjectSpawner WatchingSpawner()
    {
        AddDishTemplate();
        // Outer and Panel both stand above the spawner, which lets a test see which of them
        // counts. Faded starts at alpha 0 and is unrelated until the spawner is moved under it.
        host.LoadSceneFromText("Dishes", """
            objects:
              - name: Outer
                components: [ { type: CanvasGroup } ]
                children:
                  - name: Panel
                    components: [ { type: CanvasGroup } ]
                    children:
                      - name: Spawner
                        components: [ { type: UISceneObjectSpawner, fields: { _objects: [ templates/Dish ], _watchCanvasGroupVisibility: true } } ]
              - name: Faded
                components: [ { type: CanvasGroup, fields: { _alpha: 0 } } ]
            """);
        var spawner = SceneObject.Find("Outer/Panel/Spawner")!.GetComponent<UISceneObjectSpawner>()!;
        spawner.Index = 0;
        return spawner;
    }

    /// <summary>
    /// Takes the full path from a root object. It looks the group up anew each time, so it can't be
    /// used for a group that has been destroyed.
    /// </summary>
    static CanvasGroup Group(string path) => SceneObject.Find(path)!.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// The value beside the steps says whether the plate is drawn after the last one. In "panel 0;
    /// panel destroyed; outer 0" it is hidden, then shown because Outer is still at full alpha,
    /// then hidden again.
    /// </summary>
    [Theory]
    [InlineData("panel 0", false)]
    [InlineData("panel 0; panel 0.5", true)]
    [InlineData("panel 0; panel off", true)]             // a group switched off fades nothing
    [InlineData("panel 0; panel off; panel on", false)]
    [InlineData("panel 0; panel destroyed", true)]
    [InlineData("panel 0; panel destroyed; outer 0", false)] // the outer group is the nearest now
    [InlineData("outer 0", true)]                         // only the nearest group counts
    [InlineData("move under faded", false)]
    [InlineData("move under faded; faded 1", true)]
    [InlineData("spawner off; panel 0; spawner on", false)] // caught up when enabled again
    public void A_watching_spawner_follows_its_nearest_canvas_group_as_it_changes(string steps, bool shown)
    {
        var spawner = WatchingSpawner();
        // The renderer is fetched before the steps run, so the reference still holds when the
        // spawner moves to another parent.
        var plate = spawner.transform.Find("Dish/Plate")!.GetComponent<MeshRenderer>()!;
        // The plate must start out drawn, or the rows that expect it hidden would prove nothing.
        Assert.True(plate.enabled);
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            // The whole step text is matched, and an unknown one throws, so a misspelt row fails
            // instead of passing with nothing done.
            switch (step)
            {
                case "panel 0": Group("Outer/Panel").alpha = 0; break;
                case "panel 0.5": Group("Outer/Panel").alpha = 0.5f; break;
                case "panel off": Group("Outer/Panel").enabled = false; break;
                case "panel on": Group("Outer/Panel").enabled = true; break;
                // The group is destroyed at once, because a following step or the final check
                // comes before any frame ends.
                case "panel destroyed": EngineObject.DestroyImmediate(Group("Outer/Panel")); break;
                case "outer 0": Group("Outer").alpha = 0; break;
                case "faded 1": Group("Faded").alpha = 1; break;
                case "move under faded": spawner.transform.SetParent(SceneObject.Find("Faded")!.transform, false); break;
                case "spawner off": spawner.enabled = false; break;
                case "spawner on": spawner.enabled = true; break;
                default: throw new ArgumentException(step);
            }
        }
        // No frame is stepped in between, so the plate must have followed the changes as they were
        // made.
        Assert.Equal(shown, plate.enabled);
    }

    [Fact]
    public void Fading_a_watched_group_allocates_nothing()
    {
        var spawner = WatchingSpawner();
        var panel = Group("Outer/Panel");
        var plate = spawner.transform.Find("Dish/Plate")!.GetComponent<MeshRenderer>()!;
        // Takes alpha from 1 to 0 and back in steps of 0.05. Each run therefore crosses the point
        // where the renderers are hidden in both directions and ends at full alpha.
        void Fade()
        {
            for (int i = 0; i <= 20; i++) panel.alpha = 1f - i / 20f;
            for (int i = 0; i <= 20; i++) panel.alpha = i / 20f;
        }
        // The first run takes the one-time costs, such as compiling the methods, so that the
        // measured run shows only what fading itself allocates.
        Fade();
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fade();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last alpha set was 1, so the plate must be drawn again.
        Assert.True(plate.enabled);
    }
}
