using com.quorvane.engine.rendering;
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
        var filters = Resources.Load<FilterList>("Filters")!.Filters;
        Assert.Equal(FilterLook.All.Select(l => l.displayName), filters.Select(f => f.name));
        Assert.Equal("None", filters[0].name);
        Assert.Equal(FilterLook.All.Select(l => l.fileName), filters.Select(f => f.lut!.name));
        Assert.All(filters, f => Assert.Equal((LutStrip.WIDTH, LutStrip.HEIGHT), (f.lut!.width, f.lut.height)));
    }

    [Fact]
    public void The_None_table_loads_as_the_look_up_stages_identity()
    {
        // our strip layout, file orientation included, is the one the camera's stage reads
        var none = Resources.Load<FilterList>("Filters")!.Filters[0].lut!;
        Assert.Equal(ColorLookupStage.CreateIdentityLut().GetPixels32(), none.GetPixels32());
    }

    [Fact]
    public void Every_scene_has_its_card_picture_rendered_for_a_table_and_drawn_for_one_to_come()
    {
        var scenes = Libraries.SceneLibrary.Scenes;
        Assert.All(scenes, s => Assert.Equal(s.name, s.previewTexture!.name));
        // tables still to come have the picture tool's placeholder; the others their rendered card, 4:3
        Assert.Equal(scenes.Where(s => s.placeholder).Select(s => s.name), ScenePreview.All.Select(p => p.assetName));
        Assert.All(scenes, s => Assert.Equal((ScenePreview.WIDTH, ScenePreview.HEIGHT), (s.previewTexture!.width, s.previewTexture.height)));
    }
}
