/*
 * Draws the shipped tables in a real window and judges the pixels and the shadow work, which needs
 * a GL device. Table ids come from EveryTableTests, and the dish is plated with one fixed seed, so
 * runs are comparable. The photo test shoots the table empty and then plated and compares the two
 * through Shoot; the other test counts shadow map draws while nothing moves. Both resize the
 * shared window and restore it in a finally block, so a failure does not leave it altered for the
 * next test.
 */
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>Every table photographed for real: a random dish plated through the controller, then the 1080 × 1080 photo with the photo's look.</summary>
[Trait("Category", "GL")]
public class GlEveryTableTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Brightness from 0 to 1. The weights add up to one, so a grey pixel must change by 21 of 255
    /// steps to pass the 0.08 used below.
    /// </summary>
    static float Luma(Color32 c) => (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) / 255f;

    [SkippableTheory]
    [MemberData(nameof(EveryTableTests.Tables), MemberType = typeof(EveryTableTests))]
    public void A_random_dish_is_plated_and_photographed_with_the_dish_in_the_middle(string id) => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        // The frame-rate history and the effects registry are static and would otherwise carry
        // over from a test run earlier in the process.
        SceneCamera.ForgetFrameRateHistory();
        MobilePostEffects.ForgetRegistry();
        GlPlatingWindow.Resize(540, 960);
        try
        {
            var logic = GlPlatingWindow.OpenTable(t, Libraries.SceneLibrary.GetByName(id)!.sceneName!);
            var camera = logic.SceneCamera!;
            camera.ToggleOutline(false);
            GlPlatingWindow.Frames(t, 2);
            var empty = Shoot(logic, id + "-empty");

            RandomDish.Plate(logic, new RandomGenerator(3), 1f);
            GlPlatingWindow.Frames(t, 3);
            var plated = Shoot(logic, id + "-plated");

            Assert.Empty(log.Messages(LogLevel.Error));
            Assert.DoesNotContain(plated, c => c.r > 240 && c.g < 20 && c.b > 240); // no pass failed to compile
            // the dish stands in the middle of the picture: there, much of it is new
            int changed = 0, middle = 0;
            // Samples the middle half of the photo each way, every fourth pixel: 135 × 135 = 18225
            // samples, of which more than 2278 must have changed.
            for (int y = 270; y < 810; y += 4)
                for (int x = 270; x < 810; x += 4)
                {
                    middle++;
                    if (MathF.Abs(Luma(plated[y * 1080 + x]) - Luma(empty[y * 1080 + x])) > 0.08f) changed++;
                }
            Assert.True(changed > middle / 8, $"{changed} of {middle} middle pixels changed");
        }
        finally
        {
            GlPlatingWindow.Restore();
        }
    }, assets);

    [SkippableTheory]
    [MemberData(nameof(EveryTableTests.Tables), MemberType = typeof(EveryTableTests))]
    public void A_plated_table_at_rest_keeps_its_shadow_map(string id) => GlTestWindow.Run(t =>
    {
        GlPlatingWindow.Resize(540, 960);
        try
        {
            var logic = GlPlatingWindow.OpenTable(t, Libraries.SceneLibrary.GetByName(id)!.sceneName!);
            RandomDish.Plate(logic, new RandomGenerator(3), 1f);
            // A selection is dropped so that the table can come to rest; the cast tells the
            // overloads of Select apart for a bare null.
            logic.Select((PropBubble?)null);
            // long enough for every placement's bounce to end
            GlPlatingWindow.Frames(t, 120);
            // The counter runs on across tests, so only its growth over the ten still frames means
            // anything.
            int drawn = ShadowMap.renders;
            GlPlatingWindow.Frames(t, 10);
            Assert.Equal(drawn, ShadowMap.renders);
        }
        finally
        {
            GlPlatingWindow.Restore();
        }
    }, assets);

    /// <summary>
    /// Takes the photo and hands back its pixels, releasing the texture and clearing the slot so
    /// the second shot starts empty. The JPEG is written before the caller's pixel checks, so there
    /// is a picture to look at when they fail.
    /// </summary>
    static Color32[] Shoot(TactilePlatingLogic logic, string name)
    {
        logic.SceneCamera!.GetScreenshotTexture(logic.FinalPhoto);
        var photo = logic.FinalPhoto.photo!;
        Assert.Equal((1080, 1080), (photo.width, photo.height));
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"gourmelle-table-{name}.jpg"), photo.EncodeToJPG(85));
        var pixels = photo.GetPixels32();
        EngineObject.DestroyImmediate(photo);
        logic.FinalPhoto.photo = null;
        return pixels;
    }
}
