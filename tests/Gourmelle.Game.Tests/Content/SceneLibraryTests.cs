/*
 * Checks the scene and string libraries: the order of the shipped scenes, lookup by asset name,
 * the defaults a definition keeps when its file leaves fields out, and what is left when there are
 * no assets. SceneLibraryTests takes its engine from GameTest and adds fixture files to that host
 * before loading them by resource path. EmptyLibraryTests starts its own host over a folder that
 * was never created. It therefore has to forget the libraries' process-wide state itself, before
 * the host starts and again after it is disposed.
 */
using com.quorvane.engine.hosting;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Content;

public sealed class SceneLibraryTests : GameTest
{
    [Fact]
    public void Scenes_come_in_the_folder_order_without_the_prop_definitions_beside_them()
    {
        Assert.Equal(new[] { "tarts", "drinks", "icecream", "roast", "brunch" }, Libraries.SceneLibrary.Scenes.Select(s => s.name));
    }

    [Fact]
    public void The_library_loads_once_and_keeps_its_scenes()
    {
        // Assert.Same compares references, so a getter that reloaded or built a new array on each
        // read would fail here even with equal contents.
        Assert.Same(Libraries.SceneLibrary.Scenes, Libraries.SceneLibrary.Scenes);
        Assert.Same(Libraries.StaticStrings.StringLibrary, Libraries.StaticStrings.StringLibrary);
    }

    [Theory]
    [InlineData("tarts", true)]
    [InlineData("Tarts", false)]     // the asset name, case-sensitive
    [InlineData("TARTS", false)]
    [InlineData("TartTable", false)] // not the engine scene name
    [InlineData("tarts ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void GetByName_matches_the_asset_name_exactly(string? name, bool found)
    {
        // A null name has to come back as a null scene, not as an exception.
        var scene = Libraries.SceneLibrary.GetByName(name);
        if (found) Assert.Equal(name, scene!.name);
        else Assert.Null(scene);
    }

    public static TheoryData<string> FreshScenes => new() { "created in code", "read from a file without fields" };

    [Theory]
    [MemberData(nameof(FreshScenes))]
    public void A_fresh_scene_definition_has_the_documented_defaults(string made)
    {
        SceneDefinition scene;
        if (made == "created in code") scene = DataAsset.CreateInstance<SceneDefinition>();
        else
        {
            // The host takes the full file path, the loader the path without "resources/" and
            // ".asset.yaml". The file names only its type, so each value checked below is a
            // default.
            host.AddFile("resources/Fixtures/bare.asset.yaml", "type: SceneDefinition\n");
            scene = Resources.Load<SceneDefinition>("Fixtures/bare")!;
        }
        Assert.Equal("untitiled", scene.displayTitle);
        Assert.Equal(100, scene.reward.amount);
        Assert.Equal(CurrencyType.Coins, scene.reward.currencyType);
        Assert.Equal("$100", scene.reward.ToString());
        Assert.Empty(scene.prizes);
        Assert.Equal("no description", scene.description);
        Assert.Equal("no entry requirements", scene.entryRequirementDescription);
        Assert.False(scene.unlockedAtStart);
        Assert.Equal(UIMenuNavigation.Window.None, scene.lockedWindow);
        Assert.False(scene.placeholder);
    }

    [Fact]
    public void A_reward_that_names_only_its_amount_stays_in_coins()
    {
        // The nested reward gives an amount and no currency. Reading it must change the default
        // reward rather than replace it whole: 40 with the default Coins prints as "$40".
        host.AddFile("resources/Fixtures/half.asset.yaml", "type: SceneDefinition\nfields:\n  reward: { amount: 40 }\n");
        Assert.Equal("$40", Resources.Load<SceneDefinition>("Fixtures/half")!.reward.ToString());
    }
}

/// <summary>An engine run whose resources hold no content at all.</summary>
public sealed class EmptyLibraryTests : IDisposable
{
    readonly HeadlessHost _host;

    public EmptyLibraryTests()
    {
        Libraries.Forget();
        _host = new HeadlessHost(new EngineOptions
        {
            assetsPath = Path.Combine(Path.GetTempPath(), "gourmelle-no-content-" + Guid.NewGuid().ToString("N")),
            logToConsole = false,
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        Libraries.Forget();
    }

    [Fact]
    public void Missing_resources_leave_the_libraries_empty()
    {
        Assert.Empty(Libraries.SceneLibrary.Scenes);
        Assert.Null(Libraries.SceneLibrary.GetByName("tarts"));
        // The string library still answers with its fallback text when nothing was loaded, while
        // the filter library below is null and needs a check by its callers.
        Assert.Equal("TEXT NOT SET", Libraries.StaticStrings.StringLibrary["ERROR_UPLOAD"]);
        Assert.Null(Libraries.FilterLibrary);
    }
}
