using com.quorvane.engine.assets;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class UISkinTests : UITest
{
    /// <summary>The repository's assets folder, found from the test's output folder.</summary>
    static string RepositoryAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gourmelle.sln"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("Gourmelle.sln not found above the test folder");
    }

    /// <summary>
    /// The shipped skin atlas and sprites are what the code draws. To draw them again after changing UISkin:
    /// GOURMELLE_WRITE_UI_SKIN=1 dotnet test --filter UISkinTests
    /// </summary>
    [Fact]
    public void Shipped_skin_is_what_the_skin_code_draws()
    {
        if (Environment.GetEnvironmentVariable("GOURMELLE_WRITE_UI_SKIN") == "1") UISkin.WriteShapes(RepositoryAssets());
        var texture = Resources.LoadAtAssetPath("textures/ui/skin", typeof(Texture2D)) as Texture2D;
        Assert.True(texture is not null, "textures/ui/skin.png is missing");
        Assert.Equal(UISkin.AtlasWidth, texture!.width);
        Assert.Equal(UISkin.AtlasHeight, texture.height);
        var expected = UISkin.RenderAtlas();
        var actual = texture.GetPixels32();
        int worst = 0;
        for (int y = 0; y < texture.height; y++)
            for (int x = 0; x < texture.width; x++)
            {
                var a = actual[(texture.height - 1 - y) * texture.width + x]; // texture rows from the bottom
                int i = (y * texture.width + x) * 4;
                worst = System.Math.Max(worst, System.Math.Abs(a.a - expected[i + 3]));
                if (a.a > 8) worst = System.Math.Max(worst, System.Math.Abs(a.r - expected[i]));
                // white where transparent, so filtered edges fade to white and not to a dark fringe
                else if (a.a == 0) worst = System.Math.Max(worst, 255 - System.Math.Min(a.r, System.Math.Min(a.g, a.b)));
            }
        Assert.True(worst <= 2, $"pixels differ by up to {worst}; write the skin again (see this test)");

        var places = UISkin.AtlasPlaces();
        for (int s = 0; s < UISkin.shapes.Length; s++)
        {
            var shape = UISkin.shapes[s];
            var sprite = Resources.LoadAtAssetPath("textures/ui/" + shape.name, typeof(Sprite)) as Sprite;
            Assert.True(sprite is not null, $"textures/ui/{shape.name}.sprite.yaml is missing");
            Assert.Same(texture, sprite!.texture);
            Assert.Equal(new Rect(places[s].x, places[s].y, places[s].width, places[s].height), sprite.rect);
            Assert.Equal(shape.border, sprite.border);
            // no two shapes share pixels
            for (int o = 0; o < s; o++) Assert.False(places[o].Overlaps(places[s]), $"{shape.name} overlaps {UISkin.shapes[o].name}");
        }
    }
}
