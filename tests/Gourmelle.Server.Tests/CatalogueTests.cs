/*
 * Checks how content definitions on disk become a catalogue, and that bad content stops loading
 * with a message pointing at the culprit. The constructor writes a valid sample tree into a
 * temporary folder; a test then adds, overwrites or deletes files there and calls
 * CatalogueLoader.Load. As xUnit creates an instance per test case, edits made by one case never
 * reach another, and Dispose removes the tree. The last test goes through the server's own start
 * instead of calling the loader.
 */
using com.quorvane.server.catalogue;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>Reading the game's content definitions.</summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps cases that run at the same time, or leftovers of a stopped run, out
    /// of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gourmelle-catalogue-" + Guid.NewGuid().ToString("N")[..8]);

    public CatalogueTests() => Content.Write(_root);

    public void Dispose() => Directory.Delete(_root, true);

    private string Scenes => Path.Combine(_root, "Definitions", "Scenes");
    private string Props => Path.Combine(_root, "Definitions", "Props");

    [Fact]
    public void ReadsScenesInFolderOrderWithRewardsPrizesAndDefaults()
    {
        // "aaa" would sort first by name but is not listed in folder.yaml, so its place at the end
        // shows that unlisted scenes follow the listed ones. It sets nothing but a title, so it
        // also loads with its other fields left out.
        File.WriteAllText(Path.Combine(Scenes, "aaa.asset.yaml"), "type: SceneDefinition\nfields:\n  displayTitle: Late Addition\n");
        File.WriteAllText(Path.Combine(Scenes, "folder.yaml"), "order: [tarts, drinks, icecream, roast, soon]\n");
        var c = CatalogueLoader.Load(_root);

        Assert.Equal(["tarts", "drinks", "icecream", "roast", "soon", "aaa"], c.Scenes.Select(s => s.Id));
        var tarts = c.FindScene("tarts")!;
        Assert.Equal("Tart Atelier", tarts.DisplayTitle);
        Assert.Equal(new CurrencyAmount(150, 0), tarts.Reward);
        // Prizes keep their star threshold with the amount: 0.5 stars gives 50 of the first
        // currency, 4.9 stars gives 5 of the second.
        Assert.Equal([new ScenePrizeInfo(0.5f, new CurrencyAmount(50, 0)), new ScenePrizeInfo(4.9f, new CurrencyAmount(0, 5))], tarts.Prizes);
        Assert.Equal(new CurrencyAmount(0, 3), c.FindScene("drinks")!.Reward);
        Assert.Equal(new CurrencyAmount(100, 0), c.FindScene("icecream")!.Reward);
        Assert.Empty(c.FindScene("icecream")!.Prizes);
        Assert.Equal(new CurrencyAmount(200, 0), c.FindScene("roast")!.Reward);
        Assert.True(c.FindScene("soon")!.Placeholder);
        // A placeholder stays in Scenes, as the order check above shows, but is left out of
        // PlayableScenes.
        Assert.DoesNotContain(c.FindScene("soon")!, c.PlayableScenes);

        Assert.Equal(new CurrencyAmount(10, 0), c.FindProp("strawberry")!.Price);
        Assert.Equal(new CurrencyAmount(0, 2), c.FindProp("goldleaf")!.Price);
        Assert.Equal(new CurrencyAmount(0, 0), c.FindProp("cream")!.Price);
        // Ids are matched with case, unlike user names.
        Assert.Null(c.FindProp("Strawberry"));
    }

    [Fact]
    public void WithoutAFolderFileScenesComeInOrdinalOrder()
    {
        // A missing folder.yaml is no error; order then falls back to the ids.
        File.Delete(Path.Combine(Scenes, "folder.yaml"));
        Assert.Equal(["drinks", "icecream", "roast", "soon", "tarts"], CatalogueLoader.Load(_root).Scenes.Select(s => s.Id));
    }

    /// <summary>
    /// Each row gives a file below Definitions to write, its text, and what the error message must
    /// contain. The rows cover an unknown currency, a star count that is not a number, a prop among
    /// the scenes, broken YAML, an order naming a scene that does not exist, a second "cream" in a
    /// subfolder and a negative price.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "Scenes/tarts.asset.yaml", "type: SceneDefinition\nfields:\n  reward: { amount: 5, currencyType: Diamonds }\n", "tarts.asset.yaml" },
        { "Scenes/tarts.asset.yaml", "type: SceneDefinition\nfields:\n  prizes:\n    - minimumStarsRequired: lots\n", "tarts.asset.yaml" },
        { "Scenes/tarts.asset.yaml", "type: PropDefinition\nfields: {}\n", "tarts.asset.yaml" },
        { "Scenes/tarts.asset.yaml", "type: SceneDefinition\nfields: [unclosed\n", "tarts.asset.yaml" },
        { "Scenes/folder.yaml", "order: [tarts, pizza]\n", "folder.yaml" },
        { "Props/fruit/cream.asset.yaml", "type: PropDefinition\nfields: {}\n", "cream" },
        { "Props/cherry2.asset.yaml", "type: PropDefinition\nfields:\n  price: { amount: -3 }\n", "cherry2.asset.yaml" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeStopsTheStartNamingTheFile(string file, string text, string named)
    {
        var path = Path.Combine(_root, "Definitions", file);
        // Needed for rows whose subfolder may not exist yet; it does nothing where the folder is
        // already there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        var e = Assert.Throws<CatalogueException>(() => CatalogueLoader.Load(_root));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public async Task TheServerDoesNotStartWithoutItsCatalogue()
    {
        // The data folder lies below the temporary root, so Dispose clears whatever the attempted
        // start leaves behind.
        var options = ServerOptions.Embedded(Path.Combine(_root, "data"));
        options.ContentDirectory = Path.Combine(_root, "nowhere");
        var e = await Assert.ThrowsAsync<CatalogueException>(() => GourmelleServer.StartAsync(options));
        Assert.Contains("nowhere", e.Message);
    }
}
