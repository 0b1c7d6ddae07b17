/*
 * Checks the photo effects on the null device by reading the graphics commands, shader globals and
 * pool counters that a frame leaves behind. Camera loads a scene whose camera draws into a 1080 by
 * 1080 view, the With helpers add one effect and set its fields, and host.Step runs the frame.
 * Blits then reduces the commands to the effect's own chain, in which tests compare pass numbers,
 * sizes and which image each step reads and writes. Materials are shared assets, so a value an
 * effect sets on one can be read back by loading it again.
 */
using System.Reflection;
using com.quorvane.engine.rendering;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Rendering;

/// <summary>The glow, occlusion and depth effects on the null device: their chains of passes, sizes and published values.</summary>
public class PhotoEffectsTests : GameTest
{
    /// <summary>
    /// The size is chosen so that the chains have easy numbers: 540 at half size and 270 at a
    /// quarter. Tests also compare by identity to see that a chain ends here.
    /// </summary>
    readonly RenderTarget _view = new(1080, 1080);

    /// <summary>
    /// The text is inserted between the camera and the tart, so it has to be a whole object at the
    /// same indentation, or empty. The tart gives the camera something to draw.
    /// </summary>
    Camera Camera(string effectYaml)
    {
        host.LoadSceneFromText("Effects", $$"""
            objects:
              - name: Camera
                transform: { position: [0, 3, -5], rotation: [30, 0, 0] }
                components:
                  - type: Camera
                    fields: { nearClipPlane: 0.5, farClipPlane: 20 }
            {{effectYaml}}
              - name: Tart
                components:
                  - { type: MeshFilter, fields: { mesh: rendercheck/tart } }
                  - { type: MeshRenderer, fields: { materials: [rendercheck/crust] } }
            """);
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        camera.targetTexture = _view;
        return camera;
    }

    /// <summary>
    /// Reaches private and public instance fields alike. A name that does not exist gives null from
    /// GetField and fails the test with a null reference.
    /// </summary>
    static void Set(object component, string field, object value) =>
        component.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Public)!.SetValue(component, value);

    /// <summary>
    /// The parts of a command the tests compare. Images are told apart by reference, materials by
    /// name.
    /// </summary>
    record Blit(int pass, Texture? source, RenderTarget? target, string material);

    /// <summary>The blits of the last frame through materials of the effect, in order.</summary>
    static List<Blit> Blits(string material) => RenderTestHost.device.commands
        .Where(c => c.kind == GraphicsCommandKind.Blit && c.material is not null && (c.material.name == material || c.material.name == "Blit"))
        .Select(c => new Blit(c.pass, c.source, c.target, c.material!.name))
        .SkipWhile(b => b.material != material) // the camera's own copies before the effect
        .ToList();

    /// <summary>
    /// Loads the filter material by path, as CameraImage does, so both work on the same instance.
    /// </summary>
    Camera WithDual(int passes, bool debugRange = false, bool debugBlur = false)
    {
        var camera = Camera("");
        var dual = camera.sceneObject.AddComponent<DualFiltering>();
        Set(dual, "_filter", Resources.LoadAtAssetPath("effects/Glow", typeof(Material))!);
        Set(dual, "_passes", passes);
        Set(dual, "_debugRange", debugRange);
        Set(dual, "_debugBlur", debugBlur);
        return camera;
    }

    /// <summary>
    /// The combine pass has the blurred image as its source, so the sharp one reaches it through
    /// this material property. Read it after the frame, once the effect has set it.
    /// </summary>
    static Texture? CameraImage(string material) => ((Material)Resources.LoadAtAssetPath("effects/" + material, typeof(Material))!).GetTexture("_CameraImage");

    [Fact]
    public void Dual_filtering_halves_and_doubles_from_half_size_and_combines_with_the_image_into_the_destination()
    {
        WithDual(5);
        host.Step(1, Frame);

        var blits = Blits("Glow");
        // Pass 0 picks the range, pass 1 halves five times, pass 2 doubles five times and pass 3
        // combines. The widths go 540, 270, 135, 67, 33, 16, then from 16 back up to 512, because
        // 135 / 2 and 67 / 2 each lose a half.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3 }, blits.Select(b => b.pass));
        // halving truncates, so the way back up ends smaller than the half-size start
        Assert.Equal(new[] { 540, 270, 135, 67, 33, 16, 32, 64, 128, 256, 512 }, blits.Take(11).Select(b => b.target!.width));
        var combine = blits[11];
        Assert.Equal((512, _view), (combine.source!.width, combine.target)); // no copy after it
        Assert.Same(blits[0].source, CameraImage("Glow"));
        // Each temporary image has gone back to the pool. One left in use would make the pool grow
        // frame after frame.
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Dual_filtering_with_no_passes_combines_the_range_image_directly()
    {
        WithDual(0);
        host.Step(1, Frame);
        var blits = Blits("Glow");
        Assert.Equal(new[] { 0, 3 }, blits.Take(2).Select(b => b.pass));
        // Without any halving there is no blurred image, so the combine must read what the range
        // pass wrote, still at half size.
        Assert.Same(blits[0].target, blits[1].source);
        Assert.Equal(540, blits[1].source!.width);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Dual_filtering_debug_views_show_the_range_or_the_blur_alone(bool debugRange, bool debugBlur)
    {
        WithDual(2, debugRange, debugBlur);
        host.Step(1, Frame);
        var blits = Blits("Glow");
        var last = blits[^1];
        Assert.Same(_view, last.target);
        if (debugRange)
        {
            Assert.Equal((0, "Glow"), (last.pass, last.material)); // the range pass at full size, from the source
            Assert.Same(blits[0].source, last.source);
        }
        else
        {
            Assert.DoesNotContain(blits, b => b.pass == 3 && b.material == "Glow");
            // Two passes go 540, 270, 135, 270, 540. Both halvings are exact, so the blur comes
            // back to the full half size, unlike the five-pass chain.
            Assert.Equal(("Blit", 540), (last.material, last.source!.width)); // the blurred image itself
        }
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    /// <summary>
    /// The length of the distances sets the number of blur steps, one for each entry.
    /// </summary>
    KawaseFilter WithKawase(float[] distances, bool debugRange = false)
    {
        var camera = Camera("");
        var kawase = camera.sceneObject.AddComponent<KawaseFilter>();
        Set(kawase, "_filter", Resources.LoadAtAssetPath("effects/SoftGlow", typeof(Material))!);
        kawase.filterDistances = distances;
        Set(kawase, "_debugRange", debugRange);
        return kawase;
    }

    [Theory]
    [InlineData(9)]
    [InlineData(4)]
    public void Kawase_blurs_at_a_quarter_back_and_forth_and_combines_from_where_the_blur_ended(int steps)
    {
        // Nine and four steps cover an odd and an even count, which end in different images of the
        // pair.
        WithKawase(Enumerable.Range(0, steps).Select(i => (float)i).ToArray());
        host.Step(1, Frame);

        var blits = Blits("SoftGlow");
        // This copy is made before the effect's first own material, so Blits has skipped it and it
        // is looked up in the full command list.
        var copyToQuarter = RenderTestHost.device.commands.Last(c => c.kind == GraphicsCommandKind.Blit && c.material?.name == "Blit" && c.target?.width == 270);
        var range = blits[0];
        Assert.Equal((0, 270), (range.pass, range.target!.width));
        Assert.Same(copyToQuarter.target, range.source);
        var a = range.target;
        var steps_ = blits.Skip(1).Take(steps).ToList();
        Assert.All(steps_, b => Assert.Equal(1, b.pass));
        // Steps alternate between two images: step 0 reads A and writes B, step 1 reads B and
        // writes A. Four steps therefore end in A, nine in B.
        for (int i = 0; i < steps; i++) Assert.Same(i % 2 == 0 ? a : steps_[0].target, steps_[i].source);
        var combine = blits[1 + steps];
        Assert.Equal(2, combine.pass);
        Assert.Same(steps % 2 == 1 ? steps_[0].target : a, combine.source); // B after an odd count, A after an even one
        Assert.Same(_view, combine.target);
        // The sharp image for the combine is the full-size one that the quarter copy was made
        // from, not the copy.
        Assert.Same(copyToQuarter.source, CameraImage("SoftGlow"));
        // The range pass, the steps and the combine are all there is: 11 blits for nine steps, 6
        // for four. A copy after the combine would add one.
        Assert.Equal(2 + steps, blits.Count);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Kawase_debug_range_shows_the_range_of_its_quarter_size_copy()
    {
        WithKawase(new float[] { 0, 1 }, debugRange: true);
        host.Step(1, Frame);
        var last = Blits("SoftGlow")[^1];
        // The range is shown from the 270-wide copy, unlike the dual filter's debug view, which
        // reads the source at full size.
        Assert.Equal((0, 270), (last.pass, last.source!.width));
        Assert.Same(_view, last.target);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    /// <summary>
    /// The camera is disabled, so the draws into rt that the tests look for do not depend on it
    /// being enabled. Tests must add the TestOcclusion target before loading this text.
    /// </summary>
    const string AoCamera = """
          - name: Occlusion
            transform: { position: [0, 5, 0], rotation: [90, 0, 0] }
            components:
              - type: Camera
                enabled: false
                fields: { orthographic: true, orthographicSize: 3, backgroundColor: [0, 0, 0, 1] }
              - type: RenderAO
                fields:
                  _renderShader: shaders/effects/aoheight
                  _filter: effects/OcclusionBlur
                  rt: effects/TestOcclusion
                  _aoTint: [0.3, 0.2, 0.1, 0.7]
        """;

    [Theory]
    [InlineData(9)]
    [InlineData(4)]
    [InlineData(2)]
    [InlineData(1)]
    public void Occlusion_is_rendered_with_the_replacement_blurred_and_published(int steps)
    {
        host.AddFile("effects/TestOcclusion.rendertarget.yaml", "width: 128\nheight: 128\ndepth: 16\n");
        Camera(AoCamera);
        var ao = SceneObject.Find("Occlusion")!.GetComponent<RenderAO>()!;
        ao.filterDistances = Enumerable.Range(0, steps).Select(i => (float)i).ToArray();
        host.Step(1, Frame);

        var rt = ao.rt!;
        var commands = RenderTestHost.device.commands;
        // The tart is the only mesh in the scene, so exactly one draw goes into the image, with
        // the replacement shader in place of the tart's own.
        var height = Assert.Single(commands, c => c.kind == GraphicsCommandKind.DrawMesh && c.target == rt);
        Assert.Equal("aoheight", height.material!.shader.name);
        var blits = Blits("OcclusionBlur");
        var blurs = blits.Where(b => b.material == "OcclusionBlur").ToList();
        Assert.Equal(steps, blurs.Count(b => b.pass == 1));
        // the first step reads the image, each next one what the step before wrote, the last writes
        // the image back; a copy only when one step cannot both read and write it
        Assert.Same(rt, blurs[0].source);
        for (int i = 1; i < steps; i++) Assert.Same(blurs[i - 1].target, blurs[i].source);
        var copies = blits.Where(b => b.material == "Blit").ToList();
        if (steps == 1)
        {
            var copy = Assert.Single(copies);
            Assert.Equal((blurs[0].target, rt), (copy.source, copy.target));
        }
        else
        {
            Assert.Same(rt, blurs[^1].target);
            Assert.Empty(copies);
        }
        // No plain copy may read the occlusion image into another target: the blur reads it
        // directly.
        Assert.DoesNotContain(commands, c => c.kind == GraphicsCommandKind.Blit && c.target != rt && c.source == rt && c.material?.name == "Blit");

        Assert.Same(rt, Shader.GetGlobalTexture("_AO"));
        Assert.Equal(new Vector4(0, 0.05f, 0.1f, 0), Shader.GetGlobalVector("_Tiers"));
        // Each inverse is one over the gap to the layer before: 1 / (0.05 - 0) = 20 and 1 / (0.1 -
        // 0.05) = 20. The first has no gap, and its division by zero gives infinity.
        var inverse = Shader.GetGlobalVector("_TiersInv");
        Assert.True(float.IsPositiveInfinity(inverse.x)); // the first layer at 0
        Assert.Equal(20f, inverse.y, 3);
        Assert.Equal(20f, inverse.z, 3);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), Shader.GetGlobalVector("_AOScale"));
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 0.7f), Shader.GetGlobalColor("_AOGlobalTint"));
        // a point of the set lands where the occlusion camera saw it
        var camera = SceneObject.Find("Occlusion")!.GetComponent<Camera>()!;
        var point = new Vector3(1, 0, -2);
        // After the divide by w the position runs from -1 to 1, and times 0.5 plus 0.5 brings it
        // to the viewport's 0 to 1, so 0 becomes the middle, 0.5. Both ways of projecting must
        // then agree.
        var clip = Shader.GetGlobalMatrix("_AOMatrix") * new Vector4(point.x, point.y, point.z, 1);
        var viewport = camera.WorldToViewportPoint(point);
        Assert.Equal(viewport.x, clip.x / clip.w * 0.5f + 0.5f, 4);
        Assert.Equal(viewport.y, clip.y / clip.w * 0.5f + 0.5f, 4);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Occlusion_is_drawn_again_only_when_something_it_sees_has_changed()
    {
        host.AddFile("effects/TestOcclusion.rendertarget.yaml", "width: 64\nheight: 64\ndepth: 16\n");
        Camera(AoCamera);
        var ao = SceneObject.Find("Occlusion")!.GetComponent<RenderAO>()!;
        // The command list holds the last stepped frame only, so this is 1 when that frame drew
        // the image and 0 when it kept the old one.
        int Drawn() => RenderTestHost.device.commands.Count(c => c.kind == GraphicsCommandKind.DrawMesh && c.target == ao.rt);
        host.Step(1, Frame);
        Assert.Equal(1, Drawn());

        host.Step(1, Frame);
        Assert.Equal(0, Drawn());
        Assert.Same(ao.rt, Shader.GetGlobalTexture("_AO")); // still published

        // Two separate reasons to draw again are tried in turn: something in its view has moved,
        // and its own settings have changed.
        SceneObject.Find("Tart")!.transform.Rotate(Vector3.up, 30);
        host.Step(1, Frame);
        Assert.Equal(1, Drawn());
        ao.filterDistances = new float[] { 2, 4 };
        host.Step(1, Frame);
        Assert.Equal(1, Drawn());
    }

    [Fact]
    public void While_the_set_keeps_moving_occlusion_follows_every_fourth_frame_and_is_drawn_where_it_stopped()
    {
        host.AddFile("effects/TestOcclusion.rendertarget.yaml", "width: 64\nheight: 64\ndepth: 16\n");
        Camera(AoCamera);
        var ao = SceneObject.Find("Occlusion")!.GetComponent<RenderAO>()!;
        var tart = SceneObject.Find("Tart")!.transform;
        var drawn = new List<int>();
        Matrix4x4? drawnAt = null;
        // Steps one frame and, if the occlusion image was drawn in it, notes the frame number and
        // where the tart stood in that draw. On a frame that kept the image both stay as they
        // were.
        void Step(int frame)
        {
            host.Step(1, Frame);
            var draw = RenderTestHost.device.commands.Where(c => c.kind == GraphicsCommandKind.DrawMesh && c.target == ao.rt).ToList();
            if (draw.Count == 0) return;
            drawn.Add(frame);
            drawnAt = Assert.Single(draw).objectToWorld;
        }
        // Nothing moves in frames 0 to 4, so only the first one draws.
        for (int f = 0; f < 5; f++) Step(f);
        Assert.Equal([0], drawn);

        // a drag turns it a little every frame: the first turn is drawn at once, then one frame in four
        for (int f = 5; f < 16; f++)
        {
            tart.Rotate(Vector3.up, 0.5f);
            Step(f);
        }
        // Frame 5 is the first to see a turn and draws at once. Frames 6 to 8 keep the image, 9
        // draws, 10 to 12 keep it, 13 draws, and the drag ends on 15 with the image two turns
        // behind.
        Assert.Equal([0, 5, 9, 13], drawn);
        // it stopped on a frame that kept the image: the next one is drawn from where it stands, then no more
        for (int f = 16; f < 19; f++) Step(f);
        Assert.Equal([0, 5, 9, 13, 16], drawn);
        // The matrix of the last draw is the resting one, so frame 16 caught up with the turns
        // that 14 and 15 had left out.
        Assert.Equal(tart.localToWorldMatrix, drawnAt);
        Assert.Same(ao.rt, Shader.GetGlobalTexture("_AO"));

        // a change of its settings while moving is drawn at once
        tart.Rotate(Vector3.up, 0.5f);
        // The tart had been at rest, so its first new turn draws at once. Frame 20 would then fall
        // among the kept ones, which shows that the changed distances override the wait.
        Step(19);
        tart.Rotate(Vector3.up, 0.5f);
        ao.filterDistances = [1, 3];
        Step(20);
        Assert.Equal([0, 5, 9, 13, 16, 19, 20], drawn);
    }

    [Fact]
    public void Depth_is_asked_for_and_positions_rebuilt_from_it_land_in_the_objects_space()
    {
        // The plate is moved, turned and scaled, so a matrix that leaves out any of the three puts
        // the point in the wrong place. It needs no mesh, since only its transform is used.
        var camera = Camera("""
          - name: Plate
            transform: { position: [0.5, 0.2, 1], rotation: [0, 40, 0], scale: 2 }
        """);
        var depth = camera.sceneObject.AddComponent<RenderDepth>();
        depth.depthObject = SceneObject.Find("Plate")!.transform;
        host.Step(1, Frame);

        Assert.True((camera.depthTextureMode & DepthTextureMode.Depth) != 0);
        var corners = Shader.GetGlobalVectorArray("_FrustumCorners");
        var expected = new Vector3[4];
        camera.CalculateFrustumCorners(camera.rect, camera.farClipPlane, expected);
        Assert.Equal(4, corners.Length);
        // The published corners must be the camera's own for the far plane, in the same order,
        // with 0 in w.
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector4(expected[i].x, expected[i].y, expected[i].z, 0), corners[i]);
        // a point on the object, seen by the camera, comes back at its place on the object
        var onObject = new Vector3(0.1f, 0.3f, -0.2f);
        // The point goes from object to world to camera space, and the published matrix has to
        // undo both steps at once. The tolerance covers the rounding of the float matrices.
        var world = depth.depthObject.TransformPoint(onObject);
        var view = camera.worldToCameraMatrix.MultiplyPoint3x4(world);
        var back = Shader.GetGlobalMatrix("_ViewToObject").MultiplyPoint3x4(view);
        Assert.True((back - onObject).magnitude < 1e-4f, $"{back}");
    }

    /// <summary>
    /// Returns the effect rather than the camera, so that tests can go on changing its private
    /// settings between frames.
    /// </summary>
    DepthOfField WithDepthOfField(int passes)
    {
        var camera = Camera("");
        var dof = camera.sceneObject.AddComponent<DepthOfField>();
        Set(dof, "_filter", Resources.LoadAtAssetPath("effects/DepthOfField", typeof(Material))!);
        Set(dof, "_passes", passes);
        return dof;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Depth_of_field_blurs_at_a_quarter_there_and_back_and_lays_it_over_the_image(int passes)
    {
        var dof = WithDepthOfField(passes);
        host.Step(1, Frame);

        Assert.True((dof.GetComponent<Camera>()!.depthTextureMode & DepthTextureMode.Depth) != 0);
        var blits = Blits("DepthOfField");
        // Three passes give seven blits with pass 0, the shrink and three pairs, and then the
        // combine with pass 1. With no passes only the shrink and the combine remain.
        Assert.Equal(Enumerable.Repeat(0, 1 + 2 * passes).Append(1), blits.Select(b => b.pass));
        Assert.All(blits.Take(1 + 2 * passes), b => Assert.Equal((270, 0), (b.target!.width, b.target.depth)));
        var a = blits[0].target;
        for (int i = 0; i < passes; i++)
        {
            // Each pair starts from A and ends in A, so the combine can read A whatever the number
            // of passes, including none.
            Assert.Same(a, blits[1 + 2 * i].source);
            Assert.Same(a, blits[2 + 2 * i].target);
        }
        var combine = blits[^1];
        Assert.Equal((a, _view), (combine.source, combine.target));
        Assert.Same(blits[0].source, CameraImage("DepthOfField"));
        // the camera's own depth buffer is read, not a copy of it
        Assert.Same(((RenderTarget)blits[0].source!).depthTexture, Shader.GetGlobalTexture("_CameraDepthTexture"));
        Assert.DoesNotContain(RenderTestHost.device.commands, c => c.kind == GraphicsCommandKind.CopyDepth);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Depth_of_field_debug_keyword_follows_the_setting_each_frame()
    {
        var dof = WithDepthOfField(1);
        var material = (Material)Resources.LoadAtAssetPath("effects/DepthOfField", typeof(Material))!;
        // The keyword lives on the shared material and stays until it is switched off, so both
        // directions are tried: turned on in one frame and off in the next.
        Set(dof, "_debugDepth", true);
        host.Step(1, Frame);
        Assert.True(material.IsKeywordEnabled("DEBUG"));
        Set(dof, "_debugDepth", false);
        host.Step(1, Frame);
        Assert.False(material.IsKeywordEnabled("DEBUG"));
    }

    [Theory]
    [InlineData(typeof(DualFiltering))]
    [InlineData(typeof(KawaseFilter))]
    [InlineData(typeof(DepthOfField))]
    public void An_effect_without_its_material_passes_the_image_through_instead_of_failing(Type effect)
    {
        using var log = Log.Capture();
        var camera = Camera("");
        // Added by type alone, the component has no filter material, the case in which it has to
        // copy instead of filter.
        camera.sceneObject.AddComponent(effect);
        host.Step(1, Frame);

        Assert.Empty(log.Messages(LogLevel.Error));
        // The last blit is a plain copy into the view, so the picture still arrives when the
        // effect cannot run.
        var copy = RenderTestHost.device.commands.Last(c => c.kind == GraphicsCommandKind.Blit);
        Assert.Equal(("Blit", _view), (copy.material!.name, copy.target));
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void A_frame_of_every_effect_allocates_nothing_once_warm()
    {
        host.AddFile("effects/TestOcclusion.rendertarget.yaml", "width: 64\nheight: 64\ndepth: 16\n");
        var camera = Camera(AoCamera);
        var dual = camera.sceneObject.AddComponent<DualFiltering>();
        Set(dual, "_filter", Resources.LoadAtAssetPath("effects/Glow", typeof(Material))!);
        var kawase = camera.sceneObject.AddComponent<KawaseFilter>();
        Set(kawase, "_filter", Resources.LoadAtAssetPath("effects/SoftGlow", typeof(Material))!);
        camera.sceneObject.AddComponent<RenderDepth>();
        var dof = camera.sceneObject.AddComponent<DepthOfField>();
        Set(dof, "_filter", Resources.LoadAtAssetPath("effects/DepthOfField", typeof(Material))!);
        // These frames fill the pool and any caches before allocations are counted. All the
        // effects share one scene, so what one of them allocates in a warm frame fails the whole
        // test.
        host.Step(40, Frame);
        Assert.Equal(0, AllocatedInQuietestFrames());
    }
}
