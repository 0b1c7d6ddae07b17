/*
 * Renders the RenderCheck scene and checks both the frame and a JPEG of it, then checks reading
 * back the window itself. The bodies run through GlTestWindow.Run on the GL thread. Two of them
 * start with RenderCheck, which loads the scene, steps it and reads the camera's target; Psnr then
 * measures how far the decoded photo strays from that frame.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>The shipped RenderCheck scene, rendered in the hidden window, and photos taken of it.</summary>
[Trait("Category", "GL")]
public class GlRenderCheckTests
{
    /// <summary>
    /// The scene has to bring a main camera with a target texture, as both are used without a null
    /// check.
    /// </summary>
    static (Color32[] pixels, int side) RenderCheck(RenderTestHost t, int frames)
    {
        t.host.LoadScene("RenderCheck");
        t.Step(frames);
        var camera = Camera.main!;
        var target = camera.targetTexture!;
        return (GlTestWindow.Read(target), target.width);
    }

    [SkippableFact]
    public void RenderCheck_renders_a_graded_square_view_with_the_plate_in_the_middle() => GlTestWindow.Run(t =>
    {
        var (px, side) = RenderCheck(t, 3);

        Assert.Equal(Screen.width, side); // the square target is as wide as the window
        // Rows count from the bottom, so for a side of 320 this is x 160, y 128: 32 rows below the
        // middle.
        Color centre = GlTestWindow.At(px, side, side / 2, side / 2 - side / 10); // the plate's well
        Color corner = GlTestWindow.At(px, side, 2, 2);
        Assert.True(centre.grayscale > 0.6f, $"the plate should be bright, is {centre}");
        Assert.True(corner.grayscale < centre.grayscale, "the vignette darkens the corners");
        Assert.True(centre.r > centre.b, $"the warm grade lifts red over blue: {centre}");
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }, RenderTestHost.repositoryAssets);

    /// <summary>
    /// Takes the mean squared error over red, green and blue, leaving alpha out, and sets it
    /// against the peak of 255. An error of 1 in every channel gives about 48.1 dB; the 30 dB asked
    /// for below allows an error of about 8 steps. b needs at least as many pixels as a.
    /// </summary>
    static double Psnr(Color32[] a, Color32[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int dr = a[i].r - b[i].r, dg = a[i].g - b[i].g, db = a[i].b - b[i].b;
            sum += dr * dr + dg * dg + db * db;
        }
        double mse = sum / (a.Length * 3.0);
        return mse == 0 ? double.PositiveInfinity : 10 * System.Math.Log10(255.0 * 255.0 / mse);
    }

    [SkippableFact]
    public void A_photo_read_back_from_the_target_survives_jpeg_at_quality_75() => GlTestWindow.Run(t =>
    {
        var (px, side) = RenderCheck(t, 2);
        var photo = new Texture2D(side, side);
        photo.SetPixels32(px);
        photo.Apply();

        byte[] jpeg = photo.EncodeToJPG(75);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(jpeg));

        Assert.Equal((side, side), (decoded.width, decoded.height));
        Assert.True(jpeg.Length < side * side * 4 / 8, $"a JPEG of {jpeg.Length} bytes is hardly compressed");
        double psnr = Psnr(photo.GetPixels32(), decoded.GetPixels32());
        Assert.True(psnr >= 30, $"PSNR {psnr:F1} dB");
    }, RenderTestHost.repositoryAssets);

    [SkippableFact]
    public void The_window_can_be_read_back_the_right_way_up() => GlTestWindow.Run(t =>
    {
        RenderTarget.active = null;
        GL.Viewport(new Rect(0, 0, Screen.width, Screen.height));
        GL.Clear(true, true, Color.blue);
        // The test relies on GL.Clear keeping to the viewport: a clear of the whole window would
        // turn the upper sample red too.
        GL.Viewport(new Rect(0, 0, Screen.width, Screen.height / 4));
        GL.Clear(true, true, Color.red); // the bottom quarter

        var read = new Texture2D(Screen.width, Screen.height);
        read.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);

        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixels32()[Screen.width * 2 + 5]);
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixels32()[Screen.width * (Screen.height - 3) + 5]);
    });
}
