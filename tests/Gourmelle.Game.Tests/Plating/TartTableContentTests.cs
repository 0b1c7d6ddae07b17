/*
 * Checks the tart props' models one by one and then a small stack of them on the real table. The
 * model test runs once per definition file found in the test's output folder, and instantiates the
 * template without loading a table. The placement test loads the table and controls scenes, places
 * props through the controller and lets the animation finish before it measures. Both rely on
 * ChildAnchor, the transform on which the next prop comes to stand.
 */
using com.quorvane.engine.physics;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;
using com.quorvane.tween;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The tarts props' models and the table they are placed on, headless.</summary>
public class TartTableContentTests : GameTest
{
    /// <summary>The asset names of the tarts prop definitions, in order.</summary>
    internal static IEnumerable<string> TartsPropNames() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "resources", "Definitions", "Props", "tarts"), "*.asset.yaml")
            .Select(file => Path.GetFileName(file)[..^".asset.yaml".Length])
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// Built from the files on disk, so a newly added definition is tested without a change here.
    /// </summary>
    public static TheoryData<string> TartsProps() => new(TartsPropNames());

    [Theory]
    [MemberData(nameof(TartsProps))]
    public void Every_tarts_prop_has_a_model_with_its_prop_its_anchor_and_colliders_on_the_prop_layer(string name)
    {
        var template = PlatedTartTable.Definition(name).template;
        Assert.NotNull(template);
        var prop = EngineObject.Instantiate(template!);
        host.Step(1, Frame);

        var anchor = prop.ChildAnchor;
        Assert.Equal("Anchor", anchor.name);
        Assert.Same(prop.transform, anchor.parent);
        var collider = prop.GetComponent<BoxCollider>();
        Assert.NotNull(collider);
        int propLayer = LayerMask.NameToLayer("Prop");
        // Inactive children are included, so a part that is hidden at first must be on the prop
        // layer too.
        Assert.All(prop.GetComponentsInChildren<Transform>(true), t => Assert.Equal(propLayer, t.sceneObject.layer));
        var renderers = prop.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.GetComponent<MeshFilter>()!.sharedMesh));
        // everything drawn lies within the collider a tap is caught by
        var box = new Bounds(collider!.center, collider.size);
        foreach (var r in renderers)
        {
            // The renderer's bounds are in world space and the box is in the collider's own space.
            // They can be compared because the instance is left where it was created, without
            // being moved, turned or scaled. The test is on the centre of each renderer.
            var b = r.bounds;
            Assert.True(box.Contains(b.center), $"{name}: {r.name} at {b.center} lies outside its collider {box}");
        }
    }

    [Fact]
    public void Props_placed_through_the_plating_controller_settle_at_their_own_size_on_their_parents_anchor()
    {
        Screen.SetResolution(540, 960);
        host.LoadScene("TartTable");
        host.LoadScene("tactile controls", LoadSceneMode.Additive);
        // The additively loaded controls come second, so index 0 is the table, which is made the
        // active scene before the first frames run.
        SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        host.Step(3, Frame);
        var logic = EngineObject.FindObjectsByType<TactilePlatingLogic>()[0];
        Prop Place(string bubble, string prop)
        {
            // CreateProp fills the selected bubble, so selecting has to come first.
            logic.Select(logic.AllPropBubbles!.First(b => b.name == bubble));
            return logic.CreateProp(PlatedTartTable.Definition(prop))!;
        }
        // The order matters: the stand carries the plate and the plate carries the tart.
        var stand = Place("Stand", "porcelain_cake_stand");
        var plate = Place("Base", "porcelain_plate");
        var tart = Place("Tart", "strawberry_tart");
        // Proves that the placement is animated, so the size check below really measures where the
        // animation ends.
        Assert.NotNull(tart.GetComponent<ScaleTween>());

        host.Step(60, Frame); // the placement animation is long over

        // lossyScale multiplies in the scale of the parents, so a stand left at the wrong size
        // would show in the plate and the tart as well.
        foreach (var p in new[] { stand, plate, tart })
            Assert.True((p.transform.lossyScale - Vector3.one).magnitude < 1e-4f, $"{p.name} ends at {p.transform.lossyScale}");
        Assert.Equal(stand.ChildAnchor.position, plate.transform.position);
        Assert.Equal(plate.ChildAnchor.position, tart.transform.position);
    }
}
