using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>
/// The tarts table under the in-game screen drawn for real: a magenta marker at a bubble's anchor,
/// found in the window's pixels, lies under the bubble's widget, upright and after the window was
/// made wide.
/// </summary>
[Trait("Category", "GL")]
public class GlBubbleAlignmentTests
{
    static bool Marker(Color32 c) => c.r > 150 && c.b > 150 && c.g < 90 && c.r > 2 * c.g && c.b > 2 * c.g;

    /// <summary>The centre of the marker's pixels, from the window's bottom left.</summary>
    static Vector2 MarkerCentre(Color32[] topDown, int w, int h)
    {
        double x = 0, y = 0;
        int n = 0;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                if (!Marker(topDown[row * w + col])) continue;
                x += col + 0.5;
                y += h - row - 0.5;
                n++;
            }
        Assert.True(n > 20, $"the marker shows in {n} pixels");
        return new Vector2((float)(x / n), (float)(y / n));
    }

    static void Save(Color32[] px, int w, int h, string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePngTopDown(px, w, h));
    }

    [SkippableFact]
    public void A_bubble_sits_on_its_anchor_as_drawn_upright_and_after_the_window_is_made_wide() => GlTestWindow.Run(t =>
    {
        try
        {
            GlPlatingWindow.Resize(540, 960);
            var logic = GlPlatingWindow.OpenTartTable(t);
            Assert.Empty(logic.TableErrors);
            var bubble = logic.AllPropBubbles!.First(b => b.name == "Stand");

            // the marker where the bubble's anchor is; the widget's own pictures off, so the marker shows
            var marker = new SceneObject("Marker");
            marker.transform.position = bubble.WorldAnchor!.position;
            marker.transform.localScale = Vector3.one * 0.12f;
            marker.AddComponent<MeshFilter>()!.sharedMesh = MeshGenerator.Sphere(0.5f, 16, 12);
            marker.AddComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("unlit")!) { color = new Color(1f, 0f, 1f) };
            foreach (var image in bubble.GetComponentsInChildren<Graphic>(true)) image.enabled = false;

            foreach (var (width, height) in new[] { (540, 960), (1280, 800) })
            {
                GlPlatingWindow.Resize(width, height);
                GlPlatingWindow.Frames(t, 3);
                var px = GlPlatingWindow.Capture(t);
                Save(px, width, height, $"bubble-alignment-{width}x{height}.png");
                var drawn = MarkerCentre(px, width, height);
                var widget = UIRectUtility.GetScreenRect((UIRect)bubble.transform).center;
                Assert.True((drawn - widget).magnitude < 3f, $"at {width} x {height} the anchor is drawn at {drawn}, the bubble's centre is {widget}");
            }
        }
        finally
        {
            GlPlatingWindow.Restore();
        }
    }, RenderTestHost.repositoryAssets);
}
