/*
 * Checks the shipped tables' content rather than code of its own: the tables to run are read from
 * the scene folder's order list, so a newly listed table is covered without an edit here. Open
 * loads a table with the in-game screen over it and sets the two fields the tests then read, so it
 * has to run before either is touched. The prop model test works without an open table, straight
 * from the definitions. Random dishes go through RandomDish with a seeded generator, which makes a
 * failing case repeatable.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.physics;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>
/// Every shipped table under the shipped in-game screen, headless: it opens sound, every prop it has
/// is offered with its model and picture, and random dishes plate as a player could plate them.
/// </summary>
public sealed class EveryTableTests : GameTest
{
    /// <summary>The scene asset names of the tables that can be played.</summary>
    internal static IEnumerable<string> TableIds() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "resources", "Definitions", "Scenes", "folder.yaml"))
            .Where(l => l.StartsWith("order:", StringComparison.Ordinal))
            .SelectMany(l => l["order:".Length..].Trim(' ', '[', ']').Split(',', StringSplitOptions.TrimEntries))
            .Where(id => !File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "resources", "Definitions", "Scenes", id + ".asset.yaml")).Contains("placeholder: true"));

    public static TheoryData<string> Tables() => new(TableIds());

    /// <summary>
    /// Pairs each playable table with three fixed seeds, so two tables would give six cases, each
    /// reported under its own id and seed.
    /// </summary>
    public static TheoryData<string, int> TablesAndSeeds()
    {
        var data = new TheoryData<string, int>();
        foreach (var id in TableIds())
            foreach (int seed in new[] { 1, 2, 3 }) data.Add(id, seed);
        return data;
    }

    FoodGameUIBinding _root = null!;
    TactilePlatingLogic _logic = null!;

    /// <summary>
    /// Opens the table as the active scene with the controls loaded additively over it. The screen
    /// size and input source are set before loading, so the scenes start up with them in place. The
    /// table is loaded first and is therefore scene 0, which is made active again after the
    /// additive load. The four frames let both scenes start and lay out before a test looks at
    /// them.
    /// </summary>
    SceneDefinition Open(string id)
    {
        Screen.SetResolution(540, 960);
        RawInput.source = new ScriptedInput();
        var scene = Libraries.SceneLibrary.GetByName(id)!;
        host.LoadScene(scene.sceneName!);
        host.LoadScene("tactile controls", LoadSceneMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        _root = SceneObject.Find("Canvas")!.GetComponent<FoodGameUIBinding>()!;
        _logic = _root.GameLogic!;
        host.Step(4, Frame);
        return scene;
    }

    /// <summary>
    /// Relies on a table's prop folder having the same name as its scene asset id.
    /// </summary>
    static PropDefinition[] PropsOf(string id) => Resources.LoadAll<PropDefinition>("Definitions/Props/" + id);

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_opens_sound_under_its_screen_and_offers_every_prop_it_has_with_its_picture(string id)
    {
        // Capturing starts before the table opens, so warnings and errors logged while loading
        // count too.
        using var log = Log.Capture();
        Open(id);

        Assert.Empty(_logic.TableErrors);
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.NotNull(_logic.SceneCamera);
        Assert.All(_logic.AllPropBubbles!, bubble =>
        {
            Assert.True(bubble.UI != null, $"{bubble.name} has its widget");
            Assert.True(bubble.Icon != null, $"{bubble.name} has its icon");
            Assert.True(bubble.WorldAnchor != null, $"{bubble.name} floats over a point of the set");
        });
        // Bubbles may be hidden at the start, but with none active the player would have nothing
        // to tap.
        Assert.Contains(_logic.AllPropBubbles!, b => b.sceneObject.activeInHierarchy);
        // the menu offers exactly the table's own props, each with its picture
        var offered = _root.PlatingPanel.PropMenuItems.Select(i => i.PropDefinition).ToList();
        // Both sides are sorted, so the menu's order is free, while a missing, foreign or doubled
        // prop still fails.
        Assert.Equal(PropsOf(id).Select(p => p.name).Order(), offered.Select(p => p.name).Order());
        Assert.All(offered, p =>
        {
            Assert.True(p.sprite != null && p.sprite.texture != null, $"{p.name} has its picture");
            var pixels = ((Texture2D)p.sprite!.texture!).GetPixels32();
            // The first and last pixels are opposite corners of the picture; an opaque background
            // would show in them.
            Assert.True(pixels[0].a == 0 && pixels[^1].a == 0, $"{p.name}'s picture has a clear background");

        });
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_prop_model_has_its_anchor_and_a_collider_round_what_is_drawn_all_on_the_prop_layer(string id)
    {
        int propLayer = LayerMask.NameToLayer("Prop");
        foreach (var definition in PropsOf(id))
        {
            var prop = EngineObject.Instantiate(definition.template!);
            host.Step(1, Frame);
            Assert.Equal("Anchor", prop.ChildAnchor.name);
            // Passing true takes in inactive children as well, so a part that is switched on later
            // is held to the same layer.
            Assert.All(prop.GetComponentsInChildren<Transform>(true), t => Assert.Equal(propLayer, t.sceneObject.layer));
            var colliders = prop.GetComponentsInChildren<BoxCollider>(true);
            Assert.NotEmpty(colliders);
            var renderers = prop.GetComponentsInChildren<MeshRenderer>(true);
            Assert.NotEmpty(renderers);
            // what is drawn lies within a collider a tap is caught by
            foreach (var r in renderers)
            {
                var centre = r.bounds.center;
                // The box's centre and size are in the collider's own space, so the world point is
                // brought into that space first; this keeps the test right for turned or scaled
                // colliders. Only the centre of the renderer's bounds has to be inside, so edges
                // may stick out.
                Assert.True(colliders.Any(c => new Bounds(c.center, c.size).Contains(c.transform.InverseTransformPoint(centre))),
                    $"{definition.name}: {r.name} at {centre} lies outside its colliders");
            }
            EngineObject.DestroyImmediate(prop.sceneObject);
        }
    }

    [Theory]
    [MemberData(nameof(TablesAndSeeds))]
    public void A_random_dish_fills_every_open_required_bubble_with_props_its_bubbles_allow(string id, int seed)
    {
        using var log = Log.Capture();
        Open(id);
        var placed = RandomDish.Plate(_logic, new RandomGenerator(seed), 0.6f);
        // Props do not stand at full size at once; these frames let them reach the scale of one
        // checked below.
        host.Step(30, Frame);

        Assert.True(_logic.AllChallengeRequirementsMet);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal(placed.Count, _logic.GetAllPlacedProps().Count);
        foreach (var prop in placed)
        {
            var bubble = prop.Bubble!;
            // The link must hold from both ends: the prop names its bubble and that bubble holds
            // this very prop.
            Assert.Same(prop, bubble.Prop);
            Assert.Contains(bubble.AllowedProps, list => list!.ContainsDefinition(prop.Definition));
            // settled at its own size, on its parent's anchor when it rests on a prop
            Assert.True((prop.transform.localScale - Vector3.one).magnitude < 1e-4f, $"{prop.name} at {prop.transform.localScale}");
            if (prop.ParentProp is { } parent) Assert.True(prop.transform.IsChildOf(parent.ChildAnchor), $"{prop.name} rests on {parent.name}");
        }
        // and the photo of it is the real size
        _logic.SceneCamera!.GetScreenshotTexture(_logic.FinalPhoto);
        Assert.Equal((1080, 1080), (_logic.FinalPhoto.photo!.width, _logic.FinalPhoto.photo.height));
    }

    [Fact]
    public void The_same_seed_plates_the_same_dish()
    {
        // Opens the table afresh for each dish, so props of the one before cannot influence the
        // next. The text names bubble, prop and turn in placement order, with the angle rounded to
        // whole degrees, so a change in any of them shows.
        string Dish(int seed)
        {
            Open("roast");
            return string.Join(", ", RandomDish.Plate(_logic, new RandomGenerator(seed), 0.5f)
                .Select(p => $"{p.Bubble!.name}={p.Definition!.name}@{p.transform.localEulerAngles.y:0}"));
        }
        Assert.Equal(Dish(7), Dish(7));
        // Guards against a generator that ignores its seed, which would pass the line above.
        Assert.NotEqual(Dish(7), Dish(8));
    }
}
