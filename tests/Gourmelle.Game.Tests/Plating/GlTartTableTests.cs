/*
 * Loads the TartTable scene into a hidden GL window, renders it through the scene's own
 * SceneCamera and judges the pixels read back. Load must come first, because it resets shared
 * rendering state and gives the camera its render target; the tests then step a few frames and
 * take stills with Photo. Checks use loose colour thresholds and pixel counts instead of a
 * reference image. Stills also go to the temp folder as PNGs, so a failure can be looked at.
 */
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The Tea &amp; Tarts table drawn for real: its set, a plated tart on it, and the selection outline.</summary>
[Trait("Category", "GL")]
public class GlTartTableTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Clears the static frame-rate and post-effect state before the scene loads, so what an
    /// earlier test left there cannot change this camera. The camera passes its render target to
    /// targets.Add, which is how a test gets hold of it.
    /// </summary>
    static SceneCamera Load(RenderTestHost t, List<RenderTarget> targets)
    {
        SceneCamera.ForgetFrameRateHistory();
        MobilePostEffects.ForgetRegistry();
        t.host.LoadScene("TartTable");
        var camera = SceneObject.Find("Scene Camera Rig/Scene Camera")!.GetComponent<SceneCamera>()!;
        camera.InitCameraRenderTexture(targets.Add);
        return camera;
    }

    /// <summary>
    /// Takes square images, so pixels must hold side * side entries. The name is the same on each
    /// run, so a new picture overwrites the last one.
    /// </summary>
    static void Save(Color32[] pixels, int side, string name)
    {
        var png = new Texture2D(side, side);
        png.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"gourmelle-tarttable-{name}.png"), png.EncodeToPNG());
    }

    static Color32[] Photo(SceneCamera camera, string name)
    {
        var preview = camera.GetPreview((com.quorvane.foodgame.filters.FilterDefinition?)null, 1f, 2, false);
        var pixels = GlTestWindow.Read(preview);
        Save(pixels, preview.width, name);
        // The preview is borrowed from the temporary targets, so it goes back only after its
        // pixels have been read.
        RenderTarget.ReleaseTemporary(preview);
        return pixels;
    }

    /// <summary>
    /// Weighs the channels as Rec. 709 does and gives 0 for black and 1 for white.
    /// </summary>
    static float Luma(Color32 c) => (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) / 255f;

    [SkippableFact]
    public void The_table_renders_into_the_scene_cameras_square_target() => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        var targets = new List<RenderTarget>();
        var camera = Load(t, targets);
        t.Step(3);

        var target = Assert.Single(targets);
        Assert.Same(target, camera.Camera!.targetTexture);
        var px = GlTestWindow.Read(target);
        int side = target.width;
        Save(px, side, "live");
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.DoesNotContain(px, c => c.r > 240 && c.g < 20 && c.b > 240); // no pass failed to compile
        // the cloth fills the middle in warm cream; the wall, warm and lit, the top
        var cloth = GlTestWindow.At(px, side, side / 2, side / 3);
        // Rows count upward here, so side - 3 lies just below the top edge while side / 3 lies in
        // the lower half.
        var wall = GlTestWindow.At(px, side, side / 2, side - 3);
        Assert.True(Luma(cloth) > 0.6f && cloth.r >= cloth.b, $"cloth {cloth}");
        Assert.True(wall.r > wall.b, $"wall {wall}");
        // Temporary targets taken while drawing must all be back by now; this is checked before
        // Photo borrows one of its own.
        Assert.Equal(0, RenderTargetPool.inUseCount);
        Photo(camera, "set");
    }, assets);

    [SkippableFact]
    public void A_selected_prop_is_outlined_and_the_outline_goes_when_it_is_unselected() => GlTestWindow.Run(t =>
    {
        var targets = new List<RenderTarget>();
        var camera = Load(t, targets);
        var (_, tart) = PlatedTartTable.Plate();
        t.Step(3);
        var plain = Photo(camera, "plated");

        tart.Select();
        t.Step(2);
        var outlined = Photo(camera, "outlined");
        tart.Unselect();
        t.Step(2);
        var after = Photo(camera, "unselected");

        static bool Coral(Color32 c) => c.r > 225 && c.g is > 110 and < 175 && c.b < 130;
        int before = plain.Count(Coral), ringed = outlined.Count(Coral), gone = after.Count(Coral);
        // The tart has coral-like pixels of its own, so counts are compared with the plain photo.
        // With 100 before, the outline must bring at least 501, and unselecting must leave at most
        // 139.
        Assert.True(ringed > before + 400, $"the outline adds coral: {before} -> {ringed}");
        Assert.True(gone < before + 40, $"and takes it away again: {gone}");
    }, assets);

    [SkippableFact]
    public void Every_tarts_prop_model_draws_and_no_pass_fails() => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        var camera = Load(t, new List<RenderTarget>());
        var names = TartTableContentTests.TartsPropNames().ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var spot = new SceneObject("Spot " + names[i]).transform;
            // Lays the props out in rows of six, 1.2 apart and centred on x: prop 0 stands at (-3,
            // -1.8) and prop 7 at (-1.8, -0.6).
            spot.position = new Vector3((i % 6 - 2.5f) * 1.2f, 0, (i / 6 - 1.5f) * 1.2f);
            spot.localScale = Vector3.one * 0.5f;
            PlatedTartTable.Place(names[i], spot);
        }
        t.Step(2);
        var px = Photo(camera, "all-props");

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.DoesNotContain(px, c => c.r > 240 && c.g < 20 && c.b > 240);
    }, assets);
}
