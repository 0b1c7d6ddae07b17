using com.quorvane.foodgame.filters;
using com.quorvane.tools.luttool;

namespace Gourmelle.Game.Tests.Content;

/// <summary>Everything shipped loads through the engine, and the pieces that name each other agree.</summary>
public sealed class ContentLoadTests : GameTest
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    public static TheoryData<string> AssetFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Assets, "resources"), "*.asset.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Path.Combine(Assets, "resources"), f).Replace('\\', '/')[..^".asset.yaml".Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(AssetFiles))]
    public void Every_asset_loads(string path)
    {
        // a misspelt field, type or reference is an error naming the file, never a silent default
        Assert.NotNull(Resources.Load<DataAsset>(path));
    }

    [Fact]
    public void The_version_is_a_plain_version_number()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", Resources.Load<TextAsset>("versionString")!.text);
    }

    [Fact]
    public void The_filter_menu_starts_with_None_and_has_a_table_for_every_look()
    {
        var filters = Resources.Load<FilterList>("Filters")!.Filters.Select(f => f.name);
        Assert.Equal(FilterLook.All.Select(l => l.displayName), filters);
        Assert.Equal("None", filters.First());
        foreach (var look in FilterLook.All)
            Assert.True(File.Exists(Path.Combine(Assets, GeneratedImages.LUT_FOLDER, look.fileName + ".png")), look.fileName);
    }

    [Fact]
    public void Every_scene_has_a_preview_picture()
    {
        Assert.Equal(Libraries.SceneLibrary.Scenes.Select(s => s.name), ScenePreview.All.Select(p => p.assetName));
    }
}
