using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>A filled bar's geometry: a pill sprite keeps round ends at every fill, a plain sprite is cut.</summary>
public class ImageFillTests : UITest
{
    Image Bar(Vector4 border, float fill)
    {
        var canvas = MakeCanvas();
        var r = MakeRect("Bar", canvas.transform, 200, 20);
        var image = Add<Image>(r);
        image.sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100, border);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillAmount = fill;
        image.Rebuild();
        return image;
    }

    static List<float> Xs(Image image)
    {
        var xs = new SortedSet<float>();
        for (int i = 0; i < image.mesh.vertexCount; i++) xs.Add(MathF.Round(image.mesh.GetVertex(i).position.x, 2));
        return xs.ToList();
    }

    [Theory]
    // a pill: its 10-unit ends keep their size while the middle takes what the fill leaves
    [InlineData(10f, 0.5f, new[] { -100f, -90f, -10f, 0f })]
    [InlineData(10f, 1f, new[] { -100f, -90f, 90f, 100f })]
    // shorter than its two ends: both ends shrink together, still round
    [InlineData(10f, 0.05f, new[] { -100f, -95f, -90f })]
    // no border: the sprite is cut at the fill
    [InlineData(0f, 0.5f, new[] { -100f, 0f })]
    public void A_horizontal_bar_ends_where_the_fill_does(float border, float fill, float[] expected)
    {
        var bar = Bar(new Vector4(border, border, border, border), fill);
        Assert.Equal(expected, Xs(bar));
    }

    [Fact]
    public void An_empty_bar_draws_nothing() => Assert.Equal(0, Bar(new Vector4(10, 10, 10, 10), 0f).mesh.vertexCount);
}
