/*
 * Checks loading, stacking and unloading of scenes, and which objects can be found afterwards. The
 * constructor registers three small scene files with the host that the base class has just
 * created; xUnit builds a new instance for each test, so none inherits loaded scenes. Tests load
 * by name, single or additive, and read the result from SceneManager, SceneObject.Find and the
 * Journal. Loading and unloading act at once, so most checks need no step.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.scenes;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public class SceneTests : EngineTest
{
    sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Marks the object during its own Awake, so it is protected before a later load can clear
        /// the scene. Its other components survive with it, including the Recorder on Loader.
        /// </summary>
        protected override void Awake() => KeepAcrossLoads(this);
    }

    public SceneTests()
    {
        host.AddFile("scenes/Menu.scene.yaml", """
            objects:
              - name: MenuRoot
                components:
                  - type: Recorder
              - name: Loader
                components:
                  - type: Keeper
                  - type: Recorder
            """);
        host.AddFile("scenes/Table.scene.yaml", """
            objects:
              - name: TableRoot
                components:
                  - type: Recorder
            """);
        host.AddFile("scenes/Overlay.scene.yaml", """
            objects:
              - name: OverlayRoot
                components:
                  - type: Recorder
            """);
    }

    [Fact]
    public void A_single_load_replaces_every_scene_but_keeps_objects_kept_across_loads()
    {
        host.LoadScene("Menu");
        host.Step(Frame);
        var loader = SceneObject.Find("Loader");
        Journal.Clear();

        host.LoadScene("Table");

        // The old scene is disabled and destroyed before the new one wakes. Loader has a Recorder
        // too, so its absence here shows that it was neither disabled nor woken again.
        Assert.Equal(new[] { "MenuRoot:OnDisable", "MenuRoot:OnDestroy", "TableRoot:Awake", "TableRoot:OnEnable" }, Journal.entries);
        // The kept object outlives its scene without adding to the count.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("Table", SceneManager.GetActiveScene()!.name);
        Assert.True(loader != null);
        Assert.Same(loader, SceneObject.Find("Loader"));
        Assert.Null(SceneObject.Find("MenuRoot"));
    }

    [Fact]
    public void An_additive_load_adds_in_load_order_and_leaves_the_active_scene()
    {
        host.LoadScene("Table");
        host.LoadScene("Overlay", LoadSceneMode.Additive);

        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Table", SceneManager.GetSceneAt(0).name);
        Assert.Equal("Overlay", SceneManager.GetSceneAt(1).name);
        // An additive load does not change the active scene; that takes the explicit
        // SetActiveScene call below.
        Assert.Equal("Table", SceneManager.GetActiveScene()!.name);
        Assert.NotNull(SceneObject.Find("OverlayRoot"));
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneAt(1)));

        // new objects go to the active scene
        var made = new SceneObject("Made");
        Assert.Equal("Overlay", made.scene!.name);
    }

    [Fact]
    public void Unloading_a_scene_disables_and_destroys_its_objects()
    {
        host.LoadScene("Table");
        var overlay = host.LoadScene("Overlay", LoadSceneMode.Additive);
        var root = SceneObject.Find("OverlayRoot")!;
        Journal.Clear();
        SceneManager.UnloadScene(overlay);
        // Unlike Destroy, which waits for the end of the frame, unloading has finished its hooks
        // by the time it returns.
        Assert.Equal(new[] { "OverlayRoot:OnDisable", "OverlayRoot:OnDestroy" }, Journal.entries);
        Assert.True(root == null);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void A_missing_scene_is_a_clear_error()
    {
        var e = Assert.Throws<SceneNotFoundException>(() => host.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void Objects_are_found_by_type_and_name_across_loaded_scenes_including_kept_ones()
    {
        host.LoadScene("Menu");
        host.LoadScene("Overlay", LoadSceneMode.Additive);
        var recorders = EngineObject.FindObjectsByType<Recorder>();
        // Two recorders come from Menu (MenuRoot and Loader) and one from Overlay.
        Assert.Equal(3, recorders.Length);
        SceneObject.Find("OverlayRoot")!.SetActive(false);
        // Inactive objects are left out unless asked for, so the count falls to 2 and returns to 3
        // with includeInactive. The lookup by name skips them as well.
        Assert.Equal(2, EngineObject.FindObjectsByType<Recorder>().Length);
        Assert.Equal(3, EngineObject.FindObjectsByType<Recorder>(includeInactive: true).Length);
        Assert.Null(SceneObject.Find("OverlayRoot"));
    }
}
