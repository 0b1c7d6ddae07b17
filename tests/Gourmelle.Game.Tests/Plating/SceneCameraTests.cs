/*
 * Loads a small scene from YAML text, steps it frame by frame with chosen frame times, and judges
 * the scene camera by its state, the render targets it passes out and the graphics commands the
 * test device records. Load comes first, except in the test of the bare sampler, and stepping the
 * host then drives sampling, tilt and drawing. The strike count and the reduced flag are static on
 * SceneCamera, so they carry over from one loaded table to the next. The outline's registered
 * meshes and the global shader textures are shared too, so tests that set them clear them in a
 * finally block.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.filters;
using com.quorvane.foodgame.ui;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The scene camera headless: its square target, the frame-rate adaptation, projections, tilt, filters and previews.</summary>
public class SceneCameraTests : GameTest
{
    /// <summary>
    /// Several tests derive their scene from this text with string.Replace or by dropping lines.
    /// Replace returns the text unchanged when it finds no match, so a change of wording or
    /// indentation here can quietly leave such a test running on the plain scene.
    /// </summary>
    const string CameraYaml = """
        objects:
          - name: Rig
            transform: { position: [0, 4, -4], rotation: [40, 0, 0] }
            children:
              - name: Scene Camera
                components:
                  - type: Camera
                    fields: { nearClipPlane: 0.1, farClipPlane: 40 }
                  - type: SetCameraFOV
                  - type: MobilePostEffects
                    fields: { _drawMeshMaterial: effects/OutlineMask, _blur: effects/Outline }
                  - type: SceneCamera
                    fields: { _camera: { ref: . }, _settings: resources/Settings/CameraSettings }
        """;

    /// <summary>
    /// Collects each render target the camera passes to its callback, in order, so the last entry
    /// is the current one and the count tells how often the target was rebuilt. A second Load in
    /// the same test appends to it.
    /// </summary>
    readonly List<RenderTarget> _handedOver = new();

    SceneCamera Load(int screenWidth = 540, string yaml = CameraYaml)
    {
        // The height follows from the width as 16:9 portrait in whole numbers: 540 gives 960, and
        // 541 gives 961 (961.8 truncated).
        Screen.SetResolution(screenWidth, screenWidth * 16 / 9);
        host.LoadSceneFromText("CameraTable", yaml);
        var camera = SceneObject.Find("Rig/Scene Camera")!.GetComponent<SceneCamera>()!;
        // The list's Add method is the callback, so the first target is recorded here, before any
        // frame has run.
        camera.InitCameraRenderTexture(_handedOver.Add);
        return camera;
    }

    /// <summary>
    /// Steps whole sampling periods at a steady rate (a power of two, so the frame times add up
    /// exactly): each period ends in one sample.
    /// </summary>
    void Samples(int count, int fps)
    {
        float dt = 1f / fps;
        // With a period of half a second this is 8 frames at 16 fps, 16 at 32 and 32 at 64. The
        // sampler also reports after its very first frame, so tests step one frame before calling
        // this; otherwise that extra sample would be counted too.
        int framesPerSample = (int)(SceneCamera.FPSMonitor.UPDATE_INTERVAL * fps);
        for (int i = 0; i < count; i++) host.Step(framesPerSample, dt);
    }

    /// <summary>
    /// The three rates fall on either side of the camera's two limits: 16 is below 30 and earns a
    /// strike, 64 is above 50 and removes one while reduced, and 32 lies between them and changes
    /// nothing.
    /// </summary>
    const int Slow = 16, Middling = 32, Fast = 64;

    [Theory]
    [InlineData(1080, false, 1080)]
    [InlineData(1080, true, 756)]
    [InlineData(540, false, 540)]
    [InlineData(541, true, 378)] // 0.7 × 541 = 378.7, truncated
    public void The_live_view_is_a_square_as_wide_as_the_screen_or_seven_tenths_of_it(int screenWidth, bool reduced, int side)
    {
        if (reduced)
        {
            // strikes outlive tables: a device reduced on one table starts the next one reduced
            var earlier = Load(screenWidth);
            // The first frame yields one sample and the next line nine more, which makes the ten
            // strikes that reduce the view.
            host.Step(1, 1f / Slow);
            Samples(9, Slow);
            Assert.True(SceneCamera.downScaled);
            // Forgets the targets of the earlier table, so that the Assert.Single below sees the
            // second table's target alone.
            _handedOver.Clear();
        }
        var camera = Load(screenWidth);

        var target = Assert.Single(_handedOver);
        Assert.Equal((side, side, 24), (target.width, target.height, target.depth));
        Assert.Same(target, camera.Camera!.targetTexture);
        Assert.Equal(1f, camera.Camera.aspect);
    }

    /// <summary>
    /// The ring scale is the shown width over the side of the square at the same reduction: 540 /
    /// 540 and 378 / 378 give 1, and 729 / 1280 gives about 0.57. The height plays no part, since
    /// 525 / 540 would give 0.97.
    /// </summary>
    [Theory]
    [InlineData(540, false, 540, 525, 540, 525, 1f)]
    [InlineData(540, true, 540, 525, 378, 367, 1f)] // 0.7 × 525 = 367.5, truncated
    [InlineData(1280, false, 729, 729, 729, 729, 729f / 1280)] // a wide window: the view beside the controls
    public void While_plating_the_live_view_has_the_size_it_is_shown_at_and_the_photo_stages_keep_the_square(
        int screenWidth, bool reduced, int shownWidth, int shownHeight, int width, int height, float ringScale)
    {
        // Sets the strikes to their maximum together with the flag, the same state that ten slow
        // samples lead to, without stepping any frames. It has to precede Load, which sizes the
        // first target from it.
        if (reduced) SceneCamera.SetFrameRateHistory(SceneCamera.MAX_FPS_STRIKES, true);
        var camera = Load(screenWidth);
        var outline = camera.Camera!.GetComponent<MobilePostEffects>()!;
        var projection = camera.CameraProjMatrix;
        camera.ToggleOutline(true);
        camera.SetShownSize(shownWidth, shownHeight);

        var plating = _handedOver[^1];
        Assert.Equal((width, height), (plating.width, plating.height));
        Assert.Same(plating, camera.Camera.targetTexture);
        // the ring keeps its width on the screen: given for the square, scaled with the image
        Assert.Equal(ringScale, outline.imageScale, 2);
        int made = _handedOver.Count;
        camera.SetShownSize(shownWidth, shownHeight);
        host.Step(2, 1f / Fast);
        Assert.Equal(made, _handedOver.Count); // the same size: the same target, not one a frame
        // The plating image need not be square, yet the camera's base projection has to stay the
        // one it had for the square.
        Assert.Equal(projection, camera.CameraProjMatrix);

        camera.ToggleOutline(false);

        int side = (int)((reduced ? SceneCamera.REDUCED_TARGET_SCALE : 1f) * screenWidth);
        Assert.Equal((side, side), (_handedOver[^1].width, _handedOver[^1].height));
        Assert.Equal(1f, outline.imageScale);
        Assert.Same(_handedOver[^1], camera.Camera.targetTexture);
        // A destroyed target converts to false although the variable still refers to it, so this
        // tells destruction apart from mere replacement.
        Assert.False(plating, "the plating target is destroyed");
    }

    [Fact]
    public void Ten_slow_samples_shrink_the_view_to_seven_tenths_and_ten_fast_ones_bring_it_back()
    {
        var camera = Load(1080);
        var outline = camera.Camera!.GetComponent<MobilePostEffects>()!;
        host.Step(1, 1f / Slow); // the first sample comes after the first frame
        Samples(8, Slow);
        // One sample from the first frame and eight from the call above: one strike short of the
        // ten that shrink the view.
        Assert.Equal(9, SceneCamera.fpsFailCount);
        Samples(3, Middling); // fast enough at full size: the count stays
        Assert.Equal(9, SceneCamera.fpsFailCount);
        Assert.Single(_handedOver);

        Samples(1, Slow);

        Assert.True(SceneCamera.downScaled);
        Assert.Equal(2, _handedOver.Count);
        Assert.Equal(756, _handedOver[1].width);
        Assert.Same(_handedOver[1], camera.Camera.targetTexture);
        Assert.False(_handedOver[0], "the full-size target is destroyed");
        Assert.Equal(1.5f, outline.downScale);

        Samples(4, Middling); // not fast enough to count down while reduced
        Samples(3, Slow);
        Assert.Equal(10, SceneCamera.fpsFailCount);
        // Fast samples take the count from 10 to 1 and the view is still reduced. It shrinks at
        // ten strikes and grows back only at zero, so a rate that hovers around one limit does not
        // rebuild the target again and again.
        Samples(9, Fast);
        Assert.Equal(1, SceneCamera.fpsFailCount);
        Assert.Equal(2, _handedOver.Count);

        Samples(1, Fast);

        Assert.False(SceneCamera.downScaled);
        Assert.Equal(3, _handedOver.Count);
        Assert.Equal(1080, _handedOver[2].width);
        Assert.Equal(1f, outline.downScale);
    }

    /// <summary>
    /// Each row gives the flag and strikes before, one sampled rate, and the strikes and flag
    /// after. The flag turns on when the count reaches ten and off when it reaches zero, as in the
    /// row that goes from 1 to 0 at 120 fps.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 29.9f, 1, false)]
    [InlineData(false, 0, 30f, 0, false)]   // 30 is not slow
    [InlineData(false, 9, 10f, 10, true)]
    [InlineData(false, 10, 10f, 10, true)]  // the count stops at ten
    [InlineData(true, 10, 50f, 10, true)]   // 50 is not fast
    [InlineData(true, 10, 50.1f, 9, true)]
    [InlineData(true, 1, 120f, 0, false)]
    [InlineData(true, 5, 10f, 5, true)]     // slow samples change nothing while reduced
    public void Strikes_count_slow_samples_at_full_size_and_fast_ones_while_reduced(bool reduced, int strikes, float fps, int strikesAfter, bool reducedAfter)
    {
        var camera = Load();
        SceneCamera.SetFrameRateHistory(strikes, reduced);
        // Feeds the rate in directly, past the sampler, which allows values such as 29.9 and 50.1
        // right beside the limits.
        camera.OnFrameRateSampled(fps);
        Assert.Equal((strikesAfter, reducedAfter), (SceneCamera.fpsFailCount, SceneCamera.downScaled));
    }

    [Fact]
    public void The_sampler_reports_the_mean_rate_every_half_second_starting_after_the_first_frame()
    {
        var rates = new List<float>();
        var monitor = new SceneCamera.FPSMonitor(rates.Add);
        // The very first frame is reported at once: 1 / 0.125 = 8.
        monitor.Sample(0.125f);
        Assert.Equal(new[] { 8f }, rates);
        monitor.Sample(0f); // no time, no rate
        monitor.Sample(0.125f);
        monitor.Sample(0.125f);
        // The time since the last report is now 2 × 0.125 + 3 × 0.0625 = 0.4375 seconds, still
        // short of the half second. One more frame of 0.0625 reaches exactly 0.5.
        for (int i = 0; i < 3; i++) monitor.Sample(0.0625f);
        Assert.Single(rates);
        monitor.Sample(0.0625f);
        Assert.Equal(2, rates.Count);
        // The mean is taken over the rates of the single frames: (16 + 64) / 6 = 13.33. Frames
        // divided by time would give 6 / 0.5 = 12. The frame without time is not among the six.
        Assert.Equal((8f * 2 + 16f * 4) / 6f, rates[1], 4);
        Assert.Equal(rates[1], monitor.fps);
    }

    [Fact]
    public void A_table_without_an_outline_effect_still_switches_its_view()
    {
        // Drops two lines, the component's type and its fields. If the fields line stayed, YAML
        // would attach it to SetCameraFOV, the component above.
        var withoutOutline = string.Join("\n", CameraYaml.Split('\n').Where(l => !l.Contains("MobilePostEffects") && !l.Contains("OutlineMask")));
        var camera = Load(540, withoutOutline);
        Assert.Null(camera.Camera!.GetComponent<MobilePostEffects>());
        host.Step(1, 1f / Slow);
        Samples(9, Slow);
        // Ten slow samples reduce the target to 0.7 × 540 = 378 with no outline effect there to be
        // told of the new scale.
        Assert.Equal(378, camera.Camera.targetTexture!.width);
        camera.ToggleOutline(true); // nothing to switch
    }

    [Fact]
    public void The_scene_matrix_narrows_only_the_horizontal_scale_and_the_reset_undoes_it()
    {
        var camera = Load();
        var baseline = camera.CameraProjMatrix;
        Assert.True(camera.Camera!.usePhysicalProperties);

        camera.SetSceneMatrix(0.75f);

        var p = camera.Camera.projectionMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(r == 0 && c == 0 ? baseline[0, 0] * 0.75f : baseline[r, c], p[r, c], 5);
        camera.ResetCameraProjectionMatrix();
        Assert.Equal(baseline, camera.Camera.projectionMatrix);
        // held for the camera's life: a later change of field of view does not move it
        camera.Camera.fieldOfView = 70;
        Assert.Equal(baseline, camera.CameraProjMatrix);
    }

    [Fact]
    public void Disabling_tilt_keeps_the_tilt_state_unless_asked_to_reset_it()
    {
        var input = new ScriptedInput();
        RawInput.source = input;
        var camera = Load();
        camera.EnableGyro();
        // Forty frames are 0.67 seconds, enough to pass the half second that tilt waits after
        // being enabled.
        host.Step(40, 1f / 60f);
        Assert.True(camera.GyroEnabled);
        input.Press(KeyCode.RightArrow); // the virtual device turns: a rotation rate
        host.Step(20, 1f / 60f);
        var turned = camera.tiltRotation;
        Assert.NotEqual(Quaternion.identity, turned);

        // False stops the sensor but keeps the rotation reached so far; true, further down, also
        // returns it to identity at once and leaves a reset to be finished by the next frame.
        camera.DisableGyro(false);
        Assert.False(camera.GyroEnabled);
        Assert.False(DeviceTilt.enabled);
        Assert.Equal(turned, camera.tiltRotation);

        camera.DisableGyro(true);
        Assert.Equal(Quaternion.identity, camera.tiltRotation);
        host.Step(1, 1f / 60f); // the camera's own rotation is identity: the reset ends at once
        Assert.False(camera.resettingGyro);
    }

    [Fact]
    public void Held_as_when_tilt_began_the_view_looks_ahead_and_shifts_by_the_curve_at_zero()
    {
        // The settings have to be added before Load, because the scene text names them. The curve
        // runs from 0.1 at -1 to 0.3 at 1, and the two offsets differ so that a mix-up of the axes
        // would show.
        host.AddFile("resources/Settings/TestTilt.asset.yaml", """
            type: CameraSettings
            fields:
              xOffsetRemapping: [[-1, 0.1], [1, 0.3]]
              parallaxMultipler: 2
              parallaxOffsetX: 0.5
              parallaxOffsetY: 3
            """);
        var camera = Load(540, CameraYaml.Replace("resources/Settings/CameraSettings", "resources/Settings/TestTilt"));
        var baseline = camera.CameraProjMatrix;
        camera.EnableGyro();
        // About 3.3 seconds: the half-second wait, then time for the smoothed direction to come
        // within a thousandth of straight ahead.
        host.Step(200, 1f / 60f);

        Assert.True((camera.smoothedGyro - Vector3.forward).magnitude < 1e-3f, $"{camera.smoothedGyro}");
        var p = camera.Camera!.projectionMatrix;
        float k = 0.2f * 2f; // the curve halfway between its keys, times the multiplier
        Assert.Equal(k, p[0, 2], 3);
        // With k = 0.2 × 2 = 0.4 the horizontal offset is 0.4 × 0.5 = 0.2 and the vertical one
        // below is 0.4 × 3 = 1.2. Both axes take their value from the same curve here.
        Assert.Equal(k * 0.5f, p[0, 3], 3);
        Assert.Equal(k, p[1, 2], 3);
        Assert.Equal(k * 3f, p[1, 3], 3);
        Assert.Equal(baseline[0, 0], p[0, 0]);
    }

    [Fact]
    public void Tilt_waits_half_a_second_after_the_gyroscope_starts()
    {
        var camera = Load();
        camera.DisableGyro(true);
        camera.EnableGyro();
        Assert.True(DeviceTilt.enabled);
        // 25 frames are 0.42 seconds, just short of the wait, and the six after them bring it to
        // 0.52. The sensor itself is already on during the wait.
        host.Step(25, 1f / 60f);
        Assert.False(camera.GyroEnabled);
        host.Step(6, 1f / 60f);
        Assert.True(camera.GyroEnabled);
        // The conversion keeps x and y and negates z and w, the usual step between right-handed
        // sensor axes and left-handed scene axes.
        Assert.Equal(new Quaternion(1, 2, -3, -4), SceneCamera.ConvertRotation(new Quaternion(1, 2, 3, 4)));
    }

    [Fact]
    public void The_camera_reports_when_it_or_its_rig_moves()
    {
        var camera = Load();
        int reports = 0;
        camera.cameraUpdatedEvent += () => reports++;
        host.Step(3, 1f / 60f);
        // The first frames may report the camera's initial placement, so counting starts again
        // before the still frames are checked.
        reports = 0;
        host.Step(3, 1f / 60f);
        Assert.Equal(0, reports);

        // Moves the parent alone: the camera's local position stays the same, so the change can be
        // noticed only through its place in the world.
        SceneObject.Find("Rig")!.transform.position += Vector3.up;
        host.Step(2, 1f / 60f);

        Assert.Equal(1, reports);
    }

    [Fact]
    public void The_photo_effects_and_their_depth_texture_are_on_only_while_the_outline_is_off()
    {
        // A line break and ten spaces, the indentation of the component entries once the raw
        // string's margin is removed. Another depth would put the inserted entries outside the
        // components list.
        const string Pad = "\n          ";
        var yaml = CameraYaml
            .Replace("- type: SceneCamera", "- type: RenderDepth" + Pad + "- type: DepthOfField" + Pad + "  fields: { _filter: effects/DepthOfField }" + Pad + "- type: SceneCamera")
            .Replace("_settings: resources/Settings/CameraSettings }", "_settings: resources/Settings/CameraSettings, _photoEffects: [{ ref: ., component: RenderDepth }, { ref: ., component: DepthOfField }] }");
        var camera = Load(540, yaml);
        var lens = camera.Camera!;
        var depthOfField = lens.GetComponent<DepthOfField>()!;
        host.Step(1, Frame);
        Assert.True((lens.depthTextureMode & DepthTextureMode.Depth) != 0);

        camera.ToggleOutline(true);
        Assert.False(depthOfField.enabled);
        Assert.False(lens.GetComponent<RenderDepth>()!.enabled);
        // The depth texture goes off within the toggle itself, with no frame stepped in between,
        // and comes back the same way below.
        Assert.Equal(DepthTextureMode.None, lens.depthTextureMode);
        Assert.True(lens.GetComponent<MobilePostEffects>()!.enabled);

        camera.ToggleOutline(false);
        Assert.True(depthOfField.enabled);
        Assert.True((lens.depthTextureMode & DepthTextureMode.Depth) != 0);
        Assert.False(lens.GetComponent<MobilePostEffects>()!.enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_of_the_camera_allocates_nothing_once_warm_in_tilt_mode_too(bool tilting)
    {
        var camera = Load();
        if (tilting) camera.EnableGyro();
        else camera.DisableGyro(true);
        host.Step(60, Frame);
        Assert.Equal(0, AllocatedInQuietestFrames());
    }

    [Fact]
    public void The_outline_toggle_enables_and_disables_the_effect_on_the_camera()
    {
        var camera = Load();
        var outline = camera.Camera!.GetComponent<MobilePostEffects>()!;
        camera.ToggleOutline(false);
        Assert.False(outline.enabled);
        camera.ToggleOutline(true);
        Assert.True(outline.enabled);
    }

    /// <summary>
    /// Each call makes a new identity table, which leaves colours as they are. Checks with
    /// Assert.Same can therefore tell filters apart by their table.
    /// </summary>
    static FilterDefinition Filter(string name) => new() { name = name, lut = ColorLookupStage.CreateIdentityLut() };

    /// <summary>
    /// The blank first line supplies the line break after CameraYaml, which ends without one;
    /// without it the new entry would run on from the SceneCamera fields.
    /// </summary>
    const string WithABox = CameraYaml + """

          - name: Box
            components:
              - { type: MeshFilter, fields: { mesh: rendercheck/box } }
              - { type: MeshRenderer, fields: { materials: [rendercheck/crust] } }
        """;

    /// <summary>The camera's draws of the box in the last frame, with the side of the target each went to.</summary>
    static List<int> BoxDraws() => RenderTestHost.device.commands
        .Where(c => c.kind == GraphicsCommandKind.DrawMesh && c.material?.name == "crust").Select(c => c.target!.width).ToList();

    // The first frame's rendering publishes the shadow values and images the set reads, so the
    // next frame's view differs once; after that only a change draws it.
    void Settle() => host.Step(1, Frame);

    /// <summary>
    /// Brings a camera to the state the photo stage tests start from: outline off, a filter set,
    /// tilt off so that the projection stands still, and the first two frames behind it. From here
    /// an unchanged frame draws no box.
    /// </summary>
    SceneCamera InPhotoStage()
    {
        var camera = Load(540, WithABox);
        camera.DisableGyro(true);
        camera.SetFilter(Filter("Toasty"), 1f);
        camera.ToggleOutline(false);
        host.Step(1, Frame);
        Assert.Equal(new[] { 540 }, BoxDraws());
        Settle();
        return camera;
    }

    // the photo stages' set stands still: their view is drawn again only when what it shows changed
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("another filter", true)]
    [InlineData("the strength", true)]
    [InlineData("a prop moved", true)]
    [InlineData("the projection", true)]
    [InlineData("a wider window", true)]
    public void The_photo_stages_view_is_drawn_again_only_when_what_it_shows_changed(string change, bool drawn)
    {
        // "nothing" has no case in the switch, so that row steps a frame with no change and
        // expects no draw.
        var camera = InPhotoStage();
        switch (change)
        {
            case "another filter": camera.SetFilter(Filter("Frosted"), 1f); break;
            case "the strength": camera.SetFilter(camera.Filter, 0.4f); break;
            case "a prop moved": SceneObject.Find("Box")!.transform.position = new Vector3(0.2f, 0, 0); break;
            case "the projection": camera.SetSceneMatrix(0.8f); break;
            case "a wider window": Screen.SetResolution(600, 1066); break;
        }
        host.Step(1, Frame);

        // The view counts as held even in the frame that draws it again, so the draws have to be
        // counted separately.
        Assert.True(camera.holdingView);
        Assert.Equal(drawn ? 1 : 0, BoxDraws().Count);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    const string WithABoxAndASun = WithABox + """

          - name: Sun
            transform: { rotation: [50, 30, 0] }
            components:
              - { type: Light, fields: { type: Directional } }
        """;

    // plating holds its view as well: a still frame costs the screen alone, and anything the
    // picture is drawn from, the selection's ring included, draws it again
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("the box selected", true)]
    [InlineData("the selected box turned", true)]
    [InlineData("the ring's width", true)]
    [InlineData("the box's own colour", true)]
    [InlineData("the key light turned", true)]
    [InlineData("an image the set reads drawn again", true)]
    [InlineData("an image the set reads only bound", false)]
    [InlineData("the same image set again", false)]
    public void A_plating_view_is_drawn_again_only_when_what_it_shows_or_its_ring_changed(string change, bool drawn)
    {
        var camera = Load(540, WithABoxAndASun);
        camera.DisableGyro(true);
        var box = SceneObject.Find("Box")!;
        var outline = camera.Camera!.GetComponent<MobilePostEffects>()!;
        // Bound before the first frame, so the held view already depends on this image when the
        // changes to it are tried.
        var image = new RenderTarget(4, 4, 0) { name = "Set image" };
        Shader.SetGlobalTexture("_SetImage", image);
        try
        {
            camera.ToggleOutline(true);
            // These two rows alter a ring that already exists, so the box has to be selected
            // before the view settles. In the row "the box selected" the selection is itself the
            // change.
            if (change == "the selected box turned" || change == "the ring's width")
                MobilePostEffects.AddMesh(box.GetComponent<MeshFilter>()!.sharedMesh!, box.transform);
            host.Step(1, Frame);
            Assert.Single(BoxDraws());
            Settle();
            host.Step(1, Frame);
            // Proves the view is at rest before the change, so that a draw afterwards can come
            // from the change alone.
            Assert.Empty(BoxDraws());

            switch (change)
            {
                case "the box selected": MobilePostEffects.AddMesh(box.GetComponent<MeshFilter>()!.sharedMesh!, box.transform); break;
                case "the selected box turned": box.transform.rotation = Quaternion.Euler(0, 20, 0); break;
                case "the ring's width": outline.ImageScale = 0.5f; break;
                case "the box's own colour":
                    var tint = new PropertyOverrides();
                    tint.SetColor("_Color", new Color(1f, 0.4f, 0.4f, 1f));
                    box.GetComponent<MeshRenderer>()!.SetPropertyOverrides(tint);
                    break;
                case "the key light turned": SceneObject.Find("Sun")!.transform.rotation = Quaternion.Euler(60, 30, 0); break;
                // The clear writes to the image while the reference stays the same, and that must
                // redraw the view. The next case binds the image without writing to it, which must
                // not.
                case "an image the set reads drawn again": RenderTarget.active = image; GL.Clear(false, true, Color.white); RenderTarget.active = null; break;
                case "an image the set reads only bound": RenderTarget.active = image; RenderTarget.active = null; break;
                case "the same image set again": Shader.SetGlobalTexture("_SetImage", image); break;
            }
            host.Step(1, Frame);

            Assert.True(camera.holdingView);
            Assert.Equal(drawn ? 1 : 0, BoxDraws().Count);
            // a plating view is never super-sampled: its ring is drawn for the live view's pixels
            host.Step(30, Frame);
            // BoxDraws covers the last frame only, so the refined flag on the next line speaks for
            // the thirty frames as a whole.
            Assert.Empty(BoxDraws());
            Assert.False(camera.heldViewRefined);
            Assert.Equal(0, AllocatedInQuietestFrames());
        }
        finally
        {
            // Unbinds the image before it is destroyed, so the global texture does not point to a
            // destroyed target in later tests.
            Shader.SetGlobalTexture("_SetImage", null);
            MobilePostEffects.ForgetRegistry();
            EngineObject.DestroyImmediate(image);
        }
    }

    [Fact]
    public void The_outlines_mask_is_drawn_before_the_scene_and_the_ring_over_it_after()
    {
        var camera = Load(540, WithABox);
        camera.DisableGyro(true);
        camera.ToggleOutline(true);
        var box = SceneObject.Find("Box")!;
        MobilePostEffects.AddMesh(box.GetComponent<MeshFilter>()!.sharedMesh!, box.transform);
        try
        {
            host.Step(1, Frame);
            var commands = RenderTestHost.device.commands;
            var view = camera.Camera!.targetTexture;
            // Takes the first mesh drawn to a target other than the view as the mask, the first
            // one into the view as the scene, and the last blit into the view as the ring. A
            // search that finds nothing gives -1, which the ordered comparison below also rejects.
            int mask = commands.FindIndex(c => c.kind == GraphicsCommandKind.DrawMesh && !ReferenceEquals(c.target, view));
            int scene = commands.FindIndex(c => c.kind == GraphicsCommandKind.DrawMesh && ReferenceEquals(c.target, view));
            int ring = commands.FindLastIndex(c => c.kind == GraphicsCommandKind.Blit && ReferenceEquals(c.target, view));
            // the silhouette is finished before the scene's pass, which the ring then reads it over
            Assert.True(mask >= 0 && mask < scene && scene < ring, $"mask {mask}, scene {scene}, ring {ring}");
            Assert.Equal(0, RenderTargetPool.inUseCount);
        }
        finally
        {
            MobilePostEffects.ForgetRegistry();
        }
    }

    [Fact]
    public void A_still_photo_stage_view_is_drawn_once_more_super_sampled()
    {
        var camera = InPhotoStage();
        var draws = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            host.Step(1, Frame);
            // The draws are gathered after every frame, since each call reports a single frame and
            // the refined draw could fall in any of the thirty.
            draws.AddRange(BoxDraws());
        }
        // a fifth of a second still, then once at twice the side
        Assert.Equal(new[] { 1080 }, draws);
        Assert.True(camera.heldViewRefined);
        Assert.Equal(0, RenderTargetPool.inUseCount);
        Assert.Equal(0, AllocatedInQuietestFrames()); // checking that nothing changed allocates nothing

        // a device found slow keeps the plain picture
        SceneCamera.SetFrameRateHistory(10, true);
        camera.SetFilter(camera.Filter, 0.5f);
        host.Step(1, Frame);
        Assert.Equal(new[] { 540 }, BoxDraws());
        host.Step(30, Frame);
        Assert.Empty(BoxDraws());
        Assert.False(camera.heldViewRefined);

        // back to plating: drawn at once, with the outline
        camera.ToggleOutline(true);
        host.Step(1, Frame);
        Assert.Single(BoxDraws());
    }

    [Fact]
    public void A_filter_grades_the_cameras_own_profile_and_a_preview_leaves_the_live_filter_alone()
    {
        var camera = Load();
        var live = Filter("Toasty");
        camera.SetFilter(live, 0.6f);
        var stage = camera.Camera!.postProcessProfile!.colorLookup;
        Assert.Same(live.lut, stage.lut);
        Assert.Equal(0.6f, stage.contribution);
        Assert.Same(live, camera.Filter);

        // The preview takes its own filter and strength and returns a temporary target, which the
        // caller has to release.
        var preview = camera.GetPreview(Filter("Frosted"), 0.3f, 2, false);
        RenderTarget.ReleaseTemporary(preview);

        Assert.Same(live.lut, stage.lut);
        Assert.Equal(0.6f, stage.contribution);
        Assert.Same(live, camera.Filter);
        camera.SetFilter(null, 1f);
        Assert.Null(stage.lut);
        Assert.Null(camera.Filter);
    }

    // a super-sampled render is halved first, so the squeeze into the square reads every pixel
    [Theory]
    [InlineData(2, false, 540, 540, 960, 540, 960)]
    [InlineData(1, true, 1080, 2160, 3840, 1080, 1920)]
    [InlineData(3, false, 360, 360, 640, 360, 640)]
    public void A_preview_renders_portrait_and_squeezes_it_into_a_square(int downScale, bool superSample, int side, int renderWidth, int renderHeight, int squeezedWidth, int squeezedHeight)
    {
        var camera = Load();
        host.Step(1, 1f / 60f);
        var liveTarget = camera.Camera!.targetTexture;
        var liveRect = camera.Camera.rect;
        // Gives the live view a projection other than its base one, so that the check at the end
        // would notice a preview that resets it instead of restoring it.
        camera.SetSceneMatrix(0.8f);
        var scene = camera.Camera.projectionMatrix;
        // Empties the record, so that the commands examined below come from the preview alone.
        RenderTestHost.device.commands.Clear();

        var preview = camera.GetPreview(new ScenePhoto(), downScale, superSample);

        Assert.Equal((side, side), (preview.width, preview.height));
        var commands = RenderTestHost.device.commands;
        // The side is 1080 / downScale whatever the screen's width, and the render is 16:9
        // portrait above it: 540 × 960 for 2. Super-sampling doubles both, so 1080 × 1920 becomes
        // 2160 × 3840.
        Assert.Contains(commands, c => c.kind == GraphicsCommandKind.SetTarget && c.target is { } t && t.width == renderWidth && t.height == renderHeight);
        var last = commands.Last(c => c.kind == GraphicsCommandKind.Blit);
        Assert.Same(preview, last.target);
        Assert.Equal((squeezedWidth, squeezedHeight), (last.source!.width, last.source.height));
        if (squeezedWidth != renderWidth)
            Assert.Contains(commands, c => c.kind == GraphicsCommandKind.Blit && c.source?.width == renderWidth && c.target == last.source);
        // the live view is as it was
        Assert.Same(liveTarget, camera.Camera.targetTexture);
        Assert.Equal(liveRect, camera.Camera.rect);
        Assert.Equal(scene, camera.Camera.projectionMatrix);
        RenderTarget.ReleaseTemporary(preview);
        // With the preview handed back the pool is empty, which shows that the preview returned
        // its intermediate targets itself.
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void The_photo_is_a_1080_square_texture_stored_in_the_record()
    {
        var camera = Load();
        host.Step(1, 1f / 60f);
        var record = new ScenePhoto { filter = Filter("Juicy"), filterStrength = 0.5f };

        camera.GetScreenshotTexture(record);

        Assert.NotNull(record.photo);
        // The photo keeps its 1080 side although the screen, and with it the live view, is 540
        // wide.
        Assert.Equal((1080, 1080), (record.photo!.width, record.photo.height));
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Theory]
    [InlineData(540, 540, 30f)]     // the square view: a = 0.5625, the field of view as set
    [InlineData(1920, 1080, 30f)]   // 16:9 is as wide as the base aspect allows
    [InlineData(2160, 1080, 33.75f)] // wider: widened by 0.5625 / (1080 / 2160)
    public void The_field_of_view_widens_for_images_wider_than_the_base_aspect(int width, int height, float fov)
    {
        var camera = Load();
        // Replaces the live target to give the camera the image shape under test; the field of
        // view is worked out in the next frame.
        camera.Camera!.targetTexture = new RenderTarget(width, height);
        host.Step(1, 1f / 60f);
        Assert.Equal(fov, camera.Camera.fieldOfView, 3);
        camera.Camera.GetComponent<SetCameraFOV>()!.FOVZoom = 0.5f;
        host.Step(1, 1f / 60f);
        // The zoom multiplies the field of view after the widening: for 2160 × 1080 that is 30 ×
        // 1.125 = 33.75, then 16.875 at a zoom of one half.
        Assert.Equal(fov * 0.5f, camera.Camera.fieldOfView, 3);
    }
}
