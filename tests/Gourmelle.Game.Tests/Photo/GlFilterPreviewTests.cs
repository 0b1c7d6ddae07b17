/*
 * Renders a small scene and reads pixels back to check that a filter preview does not disturb the
 * live view. One filter leaves colours as they are and the other turns them red, so a mix-up shows
 * in the average colour. The camera draws a preview for each UIFilterItem, the item takes it over,
 * and the test then compares both items and the camera's own target.
 */
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.filters;
using com.quorvane.foodgame.ui;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Photo;

/// <summary>Filter previews drawn for real in the GL test window: a white ball seen by a scene camera, through two filters.</summary>
[Trait("Category", "GL")]
public class GlFilterPreviewTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Background and ball are neutral in colour, so without grading red and green stay close
    /// together. The checks on the plain preview and the live view depend on that.
    /// </summary>
    const string Scene = """
        objects:
          - name: Camera
            transform: { position: [0, 1.5, -4], rotation: [15, 0, 0] }
            components:
              - type: Camera
                fields: { fieldOfView: 40, nearClipPlane: 0.3, farClipPlane: 20, backgroundColor: [0.5, 0.5, 0.5] }
              - { type: SceneCamera }
          - name: Light
            transform: { rotation: [50, 30, 0] }
            components: [ { type: Light } ]
          - name: Ball
            transform: { position: [0, 0.8, 0], scale: 1.6 }
            components:
              - { type: MeshFilter, fields: { mesh: rendercheck/sphere } }
              - { type: MeshRenderer, fields: { materials: [rendercheck/sugar] } }
        """;

    /// <summary>A look-up table that turns every colour into pure red.</summary>
    static Texture2D RedLut()
    {
        // All texels get the same colour, so whichever entry a pixel looks up, the answer is red.
        var t = new Texture2D(256, 16) { name = "red", wrapMode = TextureWrapMode.Clamp };
        t.Fill(new com.quorvane.engine.math.Color32(255, 0, 0, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Averages each channel on its 0 to 255 scale, the scale of the limits used below.
    /// </summary>
    static (float r, float g, float b) Mean(Color32[] px) =>
        ((float)px.Average(c => c.r), (float)px.Average(c => c.g), (float)px.Average(c => c.b));

    [SkippableFact]
    public void Each_item_shows_the_plate_through_its_own_filter_in_a_target_of_its_own_and_the_live_view_keeps_its_filter() => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        t.host.LoadSceneFromText("PreviewFixture", Scene);
        var camera = SceneObject.Find("Camera")!.GetComponent<SceneCamera>()!;
        camera.InitCameraRenderTexture(_ => { });
        var none = new FilterDefinition { name = "None", lut = ColorLookupStage.CreateIdentityLut() };
        var red = new FilterDefinition { name = "Red", lut = RedLut() };
        // Half strength differs from the 1 passed to GetPreview below, so a preview that left its
        // own settings on the camera would be noticed.
        camera.SetFilter(none, 0.5f);
        t.Step(2);

        var items = new[] { new UIFilterItem(none, _ => { }), new UIFilterItem(red, _ => { }) };
        foreach (var item in items)
        {
            // The caller has to give the returned target back. It is released right after
            // UpdatePreview while the items are read later, so the picture must by then be in a
            // target that belongs to the item.
            var preview = camera.GetPreview(item.Filter, 1f, 4, false);
            item.UpdatePreview(preview);
            RenderTarget.ReleaseTemporary(preview);
        }
        t.Step(1);

        var plain = GlTestWindow.Read(items[0].previewTarget!);
        var graded = GlTestWindow.Read(items[1].previewTarget!);
        Assert.Equal((270, 270), (items[1].previewTarget!.width, items[1].previewTarget!.height));
        var (r, g, b) = Mean(graded);
        // Pure red would be 255, 0, 0; the limits leave some room around it.
        Assert.True(r > 200 && g < 30 && b < 30, $"red preview averages {r:0}, {g:0}, {b:0}");
        var p = Mean(plain);
        // Red and green within 25 of each other rule out the red filter, and red above 60 rules
        // out a black, undrawn picture.
        Assert.True(Math.Abs(p.r - p.g) < 25 && p.r > 60, $"plain preview averages {p.r:0}, {p.g:0}, {p.b:0}");

        // the live view still grades with the filter it had, at its strength
        var live = camera.Camera!.postProcessProfile!.colorLookup;
        Assert.Equal((none.lut, 0.5f), (live.lut, live.contribution));
        // The settings alone could be right while the picture is wrong, so the pixels of the live
        // view are checked as well.
        var view = GlTestWindow.Read(camera.renderTexture!);
        var v = Mean(view);
        Assert.True(Math.Abs(v.r - v.g) < 25, $"live view averages {v.r:0}, {v.g:0}, {v.b:0}");
        Assert.Empty(log.Messages(LogLevel.Error));

        foreach (var item in items) item.ReleaseTexture();
        Assert.All(items, i => Assert.Null(i.previewTarget));
    }, assets);
}
