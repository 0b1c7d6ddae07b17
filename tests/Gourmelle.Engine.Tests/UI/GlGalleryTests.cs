using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Gourmelle.Engine.Tests.Rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>The UI gallery drawn for real, in the test window made 540 x 960 for the occasion.</summary>
[Trait("Category", "GL")]
public class GlGalleryTests
{
    /// <summary>Where the screenshot is kept, for people to look at: next to the test binaries.</summary>
    public static string screenshotPath => Path.Combine(AppContext.BaseDirectory, "screenshots", "UIGallery-540x960.png");

    static Color32 At(Color32[] topDown, int w, int x, int yFromTop) => topDown[yFromTop * w + x];

    static bool Near(Color32 a, Color b, float tolerance = 0.08f)
    {
        Color c = a;
        return MathF.Abs(c.r - b.r) < tolerance && MathF.Abs(c.g - b.g) < tolerance && MathF.Abs(c.b - b.b) < tolerance;
    }

    [SkippableFact]
    public void The_gallery_renders_at_540_by_960_with_its_text_and_controls() => GlTestWindow.Run(t =>
    {
        RaylibWindow.SetSize(540, 960);
        try
        {
            // a hidden window resizes as its events are handled
            for (int i = 0; i < 10 && (Screen.width != 540 || Screen.height != 960); i++)
            {
                RaylibWindow.BeginFrame();
                RaylibWindow.EndFrame();
            }
            Skip.If(Screen.width != 540 || Screen.height != 960, $"the test window would not resize (it is {Screen.width} x {Screen.height})");
            t.host.LoadScene("UIGallery");
            Color32[] px = Array.Empty<Color32>();
            int w = 0, h = 0;
            for (int frame = 0; frame < 3; frame++)
            {
                RaylibWindow.BeginFrame();
                t.Step();
                px = GraphicsDevice.current.CaptureWindow(out w, out h);
                RaylibWindow.EndFrame();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(screenshotPath)!);
            File.WriteAllBytes(screenshotPath, ImageCodec.EncodePngTopDown(px, w, h));

            Assert.Equal((540, 960), (w, h));
            // the cream background in a corner, the coral face of the first button, the mint one beside it
            Assert.True(Near(At(px, w, 4, 480), UISkin.cream), $"background {At(px, w, 4, 480)}");
            Assert.True(Near(At(px, w, 70, 205), UISkin.coral), $"button {At(px, w, 70, 205)}");
            Assert.True(Near(At(px, w, 220, 205), UISkin.mint), $"second button {At(px, w, 220, 205)}");
            // the title is dark ink on cream
            int ink = 0;
            for (int y = 35; y < 75; y++)
                for (int x = 30; x < 210; x++)
                    if (((Color)At(px, w, x, y)).grayscale < 0.45f) ink++;
            Assert.True(ink > 400, $"{ink} dark pixels in the title");
            // "$25 ◆3" on the butter pill: the diamond sits between the 5 and the 3
            int diamond = 0;
            for (int y = 45; y < 68; y++)
                for (int x = 440; x < 462; x++)
                    if (((Color)At(px, w, x, y)).grayscale < 0.45f) diamond++;
            Assert.True(diamond > 40, $"{diamond} dark pixels where the diamond is");
        }
        finally
        {
            RaylibWindow.SetSize(GlTestWindow.Size, GlTestWindow.Size);
            for (int i = 0; i < 10 && Screen.width != GlTestWindow.Size; i++)
            {
                RaylibWindow.BeginFrame();
                RaylibWindow.EndFrame();
            }
        }
    }, RenderTestHost.repositoryAssets);
}
