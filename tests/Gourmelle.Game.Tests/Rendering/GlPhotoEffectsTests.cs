/*
 * Draws small YAML scenes with a real GL context and judges the glow, occlusion and depth effects
 * by the pixels that come back. Each test builds its text with Scene and hands it to Render, which
 * adds the assets the text refers to, steps a few frames and returns the picture. The checks then
 * compare brightness, colour or contrast between two pictures or between two places in one. Log
 * capture starts before the first render, so an error logged while loading or drawing fails the
 * test too.
 */
using com.quorvane.engine.rendering;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Rendering;

/// <summary>The glow, occlusion and depth effects drawn for real in the GL test window.</summary>
[Trait("Category", "GL")]
public class GlPhotoEffectsTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    const int Side = 160;

    /// <summary>A white ball on a grey floor, lit from above, seen at an angle, with <paramref name="effects"/> on the camera.</summary>
    static string Scene(string effects, string extra = "", string floor = "effects/TestFloor") => $$"""
        objects:
          - name: Camera
            transform: { position: [0, 3, -4], rotation: [35, 0, 0] }
            components:
              - type: Camera
                fields: { fieldOfView: 45, nearClipPlane: 0.5, farClipPlane: 30, backgroundColor: [0.2, 0.2, 0.25] }
        {{effects}}
          - name: Light
            transform: { rotation: [70, 20, 0] }
            components: [ { type: Light } ]
          - name: Floor
            transform: { scale: [8, 1, 8] }
            components:
              - { type: MeshFilter, fields: { mesh: rendercheck/quad } }
              - { type: MeshRenderer, fields: { materials: [{{floor}}] } }
          - name: Ball
            transform: { position: [0, 0.5, 0], scale: 2 }
            components:
              - { type: MeshFilter, fields: { mesh: rendercheck/sphere } }
              - { type: MeshRenderer, fields: { materials: [rendercheck/sugar] } }
        {{extra}}
        """;

    /// <summary>
    /// Returns the pixels row by row from the bottom, so pixel (x, y) is at y * side + x. The
    /// picture is also written to the temp folder under the given name, so two renders with one
    /// name overwrite each other's PNG.
    /// </summary>
    static Color32[] Render(RenderTestHost t, string scene, string name, int side = Side)
    {
        // The scene text refers to these assets by path, so they are added before it is loaded.
        t.host.AddFile("effects/TestFloor.material.yaml", "shader: lit\ncolor: [0.6, 0.6, 0.6]\nkeywords: [AO]\n");
        t.host.AddFile("effects/TestCloth.material.yaml", "shader: unlit\nmainTexture: textures/tablecloth\nmainTextureScale: [6, 6]\n");
        t.host.AddFile("effects/TestOcclusion.rendertarget.yaml", "width: 64\nheight: 64\ndepth: 16\n");
        t.host.LoadSceneFromText(name, scene);
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        camera.targetTexture = new RenderTarget(side, side);
        // The target is square. The occlusion test projects points through this same camera, so
        // its aspect has to match the picture for them to land on the right pixels.
        camera.aspect = 1;
        t.Step(3);
        var px = GlTestWindow.Read(camera.targetTexture);
        var png = new Texture2D(side, side);
        png.SetPixels32(px);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"gourmelle-{name}.png"), png.EncodeToPNG());
        return px;
    }

    /// <summary>
    /// Near-pure magenta, which the glow test takes as the mark of a pass that did not compile. The
    /// thresholds leave a little room for rounding.
    /// </summary>
    static bool Magenta(Color32 c) => c.r > 240 && c.g < 20 && c.b > 240;

    /// <summary>
    /// Mean of the three channels over the whole picture, from 0 to 255. Dividing by 3.0 keeps the
    /// fractions that an integer division would drop.
    /// </summary>
    static float Brightness(Color32[] px) => (float)px.Average(c => (c.r + c.g + c.b) / 3.0);

    [SkippableTheory]
    [InlineData("Glow", "DualFiltering", "_filter: effects/Glow, _settings: [0.5, 0.2, 1.5]")]
    [InlineData("SoftGlow", "KawaseFilter", "_filter: effects/SoftGlow, _settings: [0.5, 0.2, 1.5]")]
    public void A_glow_brightens_the_picture_and_every_pass_compiles(string name, string type, string fields) => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        // The same scene without the effect is the baseline, so only the glow can account for the
        // gain of more than 2 levels asked for below.
        var plain = Render(t, Scene(""), name + "-plain");
        var glowing = Render(t, Scene($"      - {{ type: {type}, fields: {{ {fields} }} }}"), name);

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.DoesNotContain(glowing, Magenta);
        Assert.True(Brightness(glowing) > Brightness(plain) + 2, $"{Brightness(glowing)} against {Brightness(plain)}");
    }, assets);

    [SkippableFact]
    public void The_occlusion_image_darkens_the_floor_under_the_ball_and_nowhere_far_from_it() => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        const string Occlusion = """
              - name: Occlusion
                transform: { position: [0, 6, 0], rotation: [90, 0, 0] }
                components:
                  - type: Camera
                    enabled: false
                    fields: { orthographic: true, orthographicSize: 3, nearClipPlane: 0.1, farClipPlane: 10, backgroundColor: [0, 0, 0, 1] }
                  - type: RenderAO
                    fields: { _renderShader: shaders/effects/aoheight, _filter: effects/OcclusionBlur, rt: effects/TestOcclusion, _tiers: [0.01, 0.3, 0.6], filterDistances: [0, 1, 2] }
            """;
        var px = Render(t, Scene("", Occlusion), "occlusion");

        Assert.Empty(log.Messages(LogLevel.Error));
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        Color32 At(Vector3 world)
        {
            // The viewport runs from 0 to 1 across the picture, so 0.5 becomes pixel 80 of 160.
            // Nothing is clamped: the point must be in view.
            var v = camera.WorldToViewportPoint(world);
            return GlTestWindow.At(px, Side, (int)(v.x * Side), (int)(v.y * Side));
        }
        var besideBall = At(new Vector3(0.75f, 0, -0.2f));
        var farAway = At(new Vector3(2.6f, 0, -0.2f));
        Assert.True(besideBall.r + 30 < farAway.r, $"the floor beside the ball {besideBall} should be darker than far from it {farAway}");
    }, assets);

    [SkippableFact]
    public void Depth_of_field_keeps_the_focus_sharp_and_its_debug_view_marks_the_far_floor() => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        const string Focus = """
                  - { type: RenderDepth, fields: { depthObject: { ref: /Ball } } }
                  - { type: DepthOfField, fields: { _filter: effects/DepthOfField, _debugDepth: true, _settings: [1.2, 1.0, 4] } }
            """;
        var px = Render(t, Scene(Focus), "depthoffield");

        Assert.Empty(log.Messages(LogLevel.Error));
        // The camera is pitched 35° down and the ball's centre lies atan(2.5 / 4), about 32°,
        // below it, so the middle pixel falls on the ball.
        var centre = GlTestWindow.At(px, Side, Side / 2, Side / 2);
        var top = GlTestWindow.At(px, Side, Side / 2, Side - 4); // the floor far behind the ball
        // Red is compared with blue rather than with a fixed level, so a bright but neutral floor
        // does not pass for a marked one.
        Assert.True(top.r > top.b + 60, $"far away is marked blurred (red): {top}");
        Assert.True(centre.r < 200 || centre.g > 150, $"the ball in focus is not marked: {centre}");
    }, assets);

    [SkippableFact]
    public void Depth_of_field_blurs_the_same_share_of_the_picture_at_every_size() => GlTestWindow.Run(t =>
    {
        using var log = Log.Capture();
        // a checked cloth: in focus under the ball, blurred in full far behind it
        const string Focus = """
                  - { type: RenderDepth, fields: { depthObject: { ref: /Ball } } }
                  - { type: DepthOfField, fields: { _filter: effects/DepthOfField, _passes: 1, _settings: [1.2, 1.0, 2] } }
            """;
        var small = Render(t, Scene(Focus, floor: "effects/TestCloth"), "depthoffield-160");
        var large = Render(t, Scene(Focus, floor: "effects/TestCloth"), "depthoffield-320", 2 * Side);
        var sharp = Render(t, Scene("", floor: "effects/TestCloth"), "depthoffield-sharp");
        Assert.Empty(log.Messages(LogLevel.Error));

        // the far floor: the top quarter of the picture, beside the ball
        int y0 = Side * 3 / 4, y1 = Side - 2, x1 = Side / 6;
        // With Side 160, x1 is 26: columns 1 to 26 and 132 to 157, over rows 120 to 157. Step also
        // reads the next column and row, at most 158, which is still inside the picture.
        var columns = Enumerable.Range(1, x1).Concat(Enumerable.Range(Side - 2 - x1, x1)).ToArray();
        // Contrast of a pixel with its right and upper neighbours, added together.
        float Step(Color32[] px, int x, int y) => Math.Abs(Luma(px[y * Side + x]) - Luma(px[y * Side + x + 1])) + Math.Abs(Luma(px[y * Side + x]) - Luma(px[(y + 1) * Side + x]));
        // The maximum is taken, not the mean, so a single edge left sharp in the region is enough
        // to fail the blurred picture.
        float Steepest(Color32[] px) { float m = 0; for (int y = y0; y < y1; y++) foreach (int x in columns) m = Math.Max(m, Step(px, x, y)); return m; }
        // sharp, the cloth's checks show; blurred, neighbours differ little
        Assert.True(Steepest(sharp) > 100, $"the cloth should be checked: {Steepest(sharp)}");
        Assert.True(Steepest(small) < 30, $"the far cloth should be blurred: {Steepest(small)}");
        // twice the size, shrunk back: the same picture, not half the blur (a blur counted in texels differs by 7 or 8)
        double difference = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            foreach (int x in columns)
            {
                n++;
                // Averages the 2 by 2 block of the large picture that covers one pixel of the
                // small one. The large rows are 2 * Side = 320 long, so pixel (10, 120) reads
                // columns 20 and 21 of rows 240 and 241, starting at index 76820.
                float shrunk = (Luma(large[2 * y * 2 * Side + 2 * x]) + Luma(large[2 * y * 2 * Side + 2 * x + 1])
                    + Luma(large[(2 * y + 1) * 2 * Side + 2 * x]) + Luma(large[(2 * y + 1) * 2 * Side + 2 * x + 1])) / 4;
                // Absolute differences are summed, so pixels that are too bright cannot cancel
                // those that are too dark.
                difference += Math.Abs(shrunk - Luma(small[y * Side + x]));
            }
        Assert.True(difference / n < 4, $"the blur at twice the size differs by {difference / n} on average");
    }, assets);

    /// <summary>
    /// The weights add up to 1, so the result stays between 0 and 255 and the thresholds above read
    /// as colour levels.
    /// </summary>
    static float Luma(Color32 c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
}
