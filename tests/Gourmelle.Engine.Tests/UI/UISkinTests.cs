using com.quorvane.engine.assets;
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
    /// The shipped shapes are what the code draws. To draw them again after changing UISkin:
    /// GOURMELLE_WRITE_UI_SKIN=1 dotnet test --filter UISkinTests
    /// </summary>
    [Fact]
    public void Shipped_shapes_are_what_the_skin_code_draws()
    {
        if (Environment.GetEnvironmentVariable("GOURMELLE_WRITE_UI_SKIN") == "1") UISkin.WriteShapes(RepositoryAssets());
        foreach (var shape in UISkin.shapes)
        {
            var texture = Resources.LoadAtAssetPath("textures/ui/shapes/" + shape.name, typeof(Texture2D)) as Texture2D;
            Assert.True(texture is not null, $"textures/ui/shapes/{shape.name}.png is missing");
            Assert.Equal(shape.width, texture!.width);
            Assert.Equal(shape.height, texture.height);
            var expected = UISkin.Render(shape);
            var actual = texture.GetPixels32();
            int worst = 0;
            for (int y = 0; y < shape.height; y++)
                for (int x = 0; x < shape.width; x++)
                {
                    var a = actual[(shape.height - 1 - y) * shape.width + x]; // texture rows from the bottom
                    int i = (y * shape.width + x) * 4;
                    worst = System.Math.Max(worst, System.Math.Abs(a.a - expected[i + 3]));
                    if (a.a > 8) worst = System.Math.Max(worst, System.Math.Abs(a.r - expected[i]));
                }
            Assert.True(worst <= 2, $"{shape.name}: pixels differ by up to {worst}; write the shapes again (see this test)");

            var sprite = Resources.LoadAtAssetPath("textures/ui/" + shape.name, typeof(Sprite)) as Sprite;
            Assert.True(sprite is not null, $"textures/ui/{shape.name}.sprite.yaml is missing");
            Assert.Equal(shape.border, sprite!.border);
        }
    }
}
