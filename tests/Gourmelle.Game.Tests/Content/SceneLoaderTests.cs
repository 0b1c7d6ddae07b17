/*
 * Drives the SceneLoader singleton through the shipped Boot scene and reads the outcome from
 * SceneManager. The Boot helper loads that scene and steps one frame, after which the main menu is
 * the one loaded scene. From there LoadIntoScene swaps in a plating scene together with "tactile
 * controls", and LoadIntoMainMenu swaps back. CurrentSceneProbe sits in a scene made up by the
 * last test and records what the loader reports while that scene wakes.
 */
using com.quorvane.foodgame;

namespace Gourmelle.Game.Tests.Content;

public sealed class SceneLoaderTests : GameTest
{
    static string[] LoadedScenes() => Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).ToArray();

    SceneLoader Boot()
    {
        host.LoadScene("Boot");
        host.Step(Frame);
        return SceneLoader.Instance!;
    }

    [Fact]
    public void The_loader_opens_the_main_menu_then_a_plating_scene_with_the_ui_and_back()
    {
        var loader = Boot();
        Assert.Equal(new[] { "MainMenu" }, LoadedScenes());
        Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
        Assert.Null(loader.CurrentScene);
        Assert.Equal("None", Libraries.FilterLibrary!.Filters[0].name);

        var tarts = Libraries.SceneLibrary.GetByName("tarts")!;
        loader.LoadIntoScene(tarts);
        // No frame is stepped after the call, so the swap has to be complete when LoadIntoScene
        // returns, with the plating scene listed before the controls.
        Assert.Equal(new[] { "TartTable", "tactile controls" }, LoadedScenes());
        Assert.Equal("TartTable", SceneManager.GetActiveScene()!.name);
        Assert.Same(tarts, loader.CurrentScene);

        host.Step(Frame);
        // A destroyed engine object compares equal to null, so the second half tells a living
        // loader from a dead one the static still refers to.
        Assert.True(loader == SceneLoader.Instance && loader != null, "the loader survives the scene change");
        Assert.NotNull(Libraries.FilterLibrary);

        loader.LoadIntoMainMenu();
        Assert.Equal(new[] { "MainMenu" }, LoadedScenes());
        Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
        Assert.Null(loader.CurrentScene);
    }

    public static TheoryData<string> PlayableScenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new[] { "tarts", "drinks", "icecream", "roast" }) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlayableScenes))]
    public void Every_playable_scene_has_its_engine_scene(string assetName)
    {
        var loader = Boot();
        var scene = Libraries.SceneLibrary.GetByName(assetName)!;
        Assert.False(scene.placeholder);
        // Capturing starts after the boot, so only errors logged by this load count.
        using var log = Log.Capture();
        loader.LoadIntoScene(scene);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal(new[] { scene.sceneName, "tactile controls" }, LoadedScenes());
    }

    [Fact]
    public void A_second_loader_removes_itself_without_loading_anything()
    {
        var first = Boot();
        int loads = 0;
        // Subscribed after the first boot, so the main menu's own load is not counted. A second
        // loader that went on to open the menu would raise the count above 1.
        SceneManager.sceneLoaded += (_, _) => loads++;

        host.LoadScene("Boot", LoadSceneMode.Additive);
        host.Step(Frame);

        Assert.Equal(1, loads); // only the second Boot itself
        Assert.Same(first, SceneLoader.Instance);
        Assert.Single(EngineObject.FindObjectsByType<SceneLoader>());
        Assert.Equal(new[] { "MainMenu", "Boot" }, LoadedScenes());
    }

    [Fact]
    public void The_plating_scene_sees_its_definition_while_it_wakes()
    {
        // The field is static and outlives a test, so it is cleared to keep an earlier value from
        // passing for this one.
        CurrentSceneProbe.seenInAwake = null;
        var loader = Boot();
        host.AddFile("scenes/ProbeSet.scene.yaml", "objects:\n  - name: Probe\n    components: [ { type: CurrentSceneProbe } ]\n");
        var probe = DataAsset.CreateInstance<SceneDefinition>();
        probe.sceneName = "ProbeSet";

        loader.LoadIntoScene(probe);

        // Awake runs inside LoadIntoScene, so the loader must set CurrentScene before it loads the
        // engine scene; setting it afterwards would leave null here.
        Assert.Same(probe, CurrentSceneProbe.seenInAwake);
    }
}

/// <summary>Records what the loader reports as the current scene when its object wakes.</summary>
public sealed class CurrentSceneProbe : Behaviour
{
    public static SceneDefinition? seenInAwake;

    protected override void Awake() => seenInAwake = SceneLoader.Instance!.CurrentScene;
}
