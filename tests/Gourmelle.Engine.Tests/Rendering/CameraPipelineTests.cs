/*
 * Builds small scenes, steps a RenderTestHost and reads its recorded graphics commands to see what
 * was drawn, into which target and in what order. MakeCamera and MakeRenderer set up the scene,
 * and RecordingEffect notes the images each effect is handed, so a test can follow a picture from
 * one effect to the next. The effect's list is static and shared by its instances, so a test
 * either clears it before stepping or looks only at the last entry. Several tests end by checking
 * that no pooled target is still in use.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>The camera pass on the null device: order, culling, effect chains, the look-up stage and the pool.</summary>
public class CameraPipelineTests
{
    /// <summary>
    /// Records the call and then passes the picture on. Without the blit the destination would
    /// never be written and the chain would end here. The recorded targets may have gone back to
    /// the pool by the time a test looks, so they serve for comparing identity and size, not
    /// content.
    /// </summary>
    sealed class RecordingEffect : Behaviour, IImageEffect
    {
        public static readonly List<(string name, RenderTarget source, RenderTarget? destination)> calls = new();
        public string label = "";

        public void OnRenderImage(RenderTarget source, RenderTarget? destination)
        {
            calls.Add((label, source, destination));
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>
    /// A null target makes the camera draw to the window.
    /// </summary>
    static Camera MakeCamera(string name, float depth, RenderTarget? target = null)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.targetTexture = target;
        return cam;
    }

    /// <summary>
    /// The layer decides which cameras see the box, through their culling masks.
    /// </summary>
    static MeshRenderer MakeRenderer(string name, int layer, Material material)
    {
        var so = new SceneObject(name) { layer = layer };
        so.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box(Vector3.one);
        var r = so.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Cameras_render_by_depth_and_draw_only_live_renderers_of_their_mask()
    {
        using var t = new RenderTestHost();
        var lit = new Material(Shader.Find("lit")!);
        var rtA = new RenderTarget(64, 64);
        var rtB = new RenderTarget(32, 32);
        var late = MakeCamera("late", 5, rtA);
        var early = MakeCamera("early", -1, rtB);
        // 1 << 8 sets only bit 8, so this camera sees layer 8 alone. The other keeps its default
        // mask and sees both enabled boxes, which makes 1 + 2 = 3 draws.
        early.cullingMask = 1 << 8;
        var onDefault = MakeRenderer("default", 0, lit);
        var onProp = MakeRenderer("prop", 8, lit);
        var disabled = MakeRenderer("disabled", 8, lit);
        // On the layer both cameras draw, so a pass that ignored the flag would give five draws
        // instead of three.
        disabled.enabled = false;

        t.Step();

        var draws = t.commands.Where(c => c.kind == GraphicsCommandKind.DrawMesh).ToList();
        // the early camera (depth -1) draws first, and only the "Prop" layer
        Assert.Equal(3, draws.Count);
        Assert.Same(rtB, draws[0].target);
        Assert.Equal(onProp.transform.localToWorldMatrix, draws[0].objectToWorld);
        Assert.All(draws.Skip(1), d => Assert.Same(rtA, d.target));
        Assert.Contains(draws, d => d.objectToWorld == onDefault.transform.localToWorldMatrix);
    }

    [Fact]
    public void Effects_chain_in_component_order_and_the_look_up_stage_comes_last()
    {
        using var t = new RenderTestHost();
        var target = new RenderTarget(40, 20);
        var cam = MakeCamera("cam", 0, target);
        var first = cam.sceneObject.AddComponent<RecordingEffect>();
        first.label = "first";
        // Sits between the two enabled effects, so the test also shows that the chain closes over
        // a disabled one.
        var off = cam.sceneObject.AddComponent<RecordingEffect>();
        off.label = "off";
        off.enabled = false;
        var second = cam.sceneObject.AddComponent<RecordingEffect>();
        second.label = "second";
        var profile = new PostProcessProfile();
        // An identity table leaves the colours as they are, but having a table is what makes the
        // stage run.
        profile.colorLookup.lut = ColorLookupStage.CreateIdentityLut();
        cam.postProcessProfile = profile;
        RecordingEffect.calls.Clear();

        t.Step();

        Assert.Equal(["first", "second"], RecordingEffect.calls.Select(c => c.name));
        var (_, src1, dst1) = RecordingEffect.calls[0];
        var (_, src2, dst2) = RecordingEffect.calls[1];
        Assert.Equal((40, 20), (src1.width, src1.height));
        // What the first effect writes is the very image the second one reads; no copy is made in
        // between.
        Assert.Same(dst1, src2);
        Assert.NotNull(dst2);
        Assert.NotSame(target, dst2); // the look-up stage still follows
        var lastBlit = t.commands.Last(c => c.kind == GraphicsCommandKind.Blit);
        Assert.Same(target, lastBlit.target);
        Assert.Equal("colorlookup", lastBlit.material!.shader.name);
        // The stage reads the last effect's output and writes the camera's target, which closes
        // the chain from scene to target.
        Assert.Same(dst2, lastBlit.source);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Without_the_stage_the_last_effect_writes_the_camera_target_and_steady_frames_make_no_targets()
    {
        using var t = new RenderTestHost();
        var target = new RenderTarget(16, 16);
        var cam = MakeCamera("cam", 0, target);
        cam.sceneObject.AddComponent<RecordingEffect>().label = "only";
        RecordingEffect.calls.Clear();

        // Three frames let the pool create what the chain needs; the ten that follow must manage
        // with those targets.
        t.Step(3);
        int made = RenderTargetPool.createdCount;
        t.Step(10);

        Assert.Same(target, RecordingEffect.calls[^1].destination);
        Assert.Equal(made, RenderTargetPool.createdCount);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Each_camera_grades_with_its_own_copy_of_the_profile()
    {
        using var t = new RenderTestHost();
        var shared = new PostProcessProfile();
        var so = new SceneObject("cam");
        so.SetActive(false);
        var cam = so.AddComponent<Camera>();
        // Writing the private field goes round the property's setter, and the object is inactive
        // meanwhile, so the camera becomes active with the shared profile already in place.
        // Setting the property would not test that path.
        typeof(Camera).GetField("_postProcessProfile", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(cam, shared);
        so.SetActive(true);

        // The change must land in the camera's own copy; the shared profile keeps its contribution
        // of 1, so other cameras that use it are not affected.
        cam.postProcessProfile!.colorLookup.contribution = 0.25f;

        Assert.NotSame(shared, cam.postProcessProfile);
        Assert.Equal(1f, shared.colorLookup.contribution);
    }

    [Fact]
    public void A_camera_on_the_window_blits_its_effects_into_its_viewport()
    {
        using var t = new RenderTestHost();
        Screen.SetResolution(200, 100);
        var cam = MakeCamera("cam", 0);
        // The right half of a 200 by 100 window: x starts at 0.5 * 200 = 100 and the width is 100.
        // The effect's source has the size of that viewport and not of the window.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        cam.sceneObject.AddComponent<RecordingEffect>();

        t.Step();

        var blit = t.commands.Last(c => c.kind == GraphicsCommandKind.Blit);
        Assert.Null(blit.target);
        Assert.Equal(new RectInt(100, 0, 100, 100), blit.viewport);
        Assert.Equal((100, 100), (RecordingEffect.calls[^1].source.width, RecordingEffect.calls[^1].source.height));
    }

    /// <summary>
    /// The blend and depth state and the reading of depth vary independently, so each reason for a
    /// copy can be tried alone. With $$ the single braces of the GLSL stay as text and only double
    /// braces are filled in.
    /// </summary>
    static Shader Transparent(string state, bool readsDepth) => Shader.FromSource("glass", $$"""
        #tags RenderType=Transparent Queue=Transparent
        #include "engine.glsl"
        {{(readsDepth ? "uniform sampler2D _CameraDepthTexture;" : "")}}
        #pass P
        #state {{state}}
        #vertex
        void main() { gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
        #fragment
        out vec4 c;
        void main() { c = vec4({{(readsDepth ? "texture(_CameraDepthTexture, vec2(0.5)).r" : "1.0")}}); }
        """);

    // the scene's own depth buffer saves a full-size copy a frame; a transparent draw that samples
    // it while drawing into that buffer, or writes depth the effects must not see, gets the copy
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("cull=back zwrite=off ztest=on blend=alpha", false, false)]
    [InlineData("cull=back zwrite=off ztest=on blend=alpha", true, true)]
    [InlineData("cull=back zwrite=on ztest=on blend=alpha", false, true)]
    public void The_depth_texture_is_the_scene_images_own_unless_a_transparent_draw_needs_a_copy(string? transparentState, bool readsDepth, bool copied)
    {
        using var t = new RenderTestHost();
        var cam = MakeCamera("cam", 0, new RenderTarget(32, 32));
        cam.depthTextureMode = DepthTextureMode.Depth;
        cam.transform.position = new Vector3(0, 0, -5);
        // With an effect present the scene is drawn into an image of its own, whose depth texture
        // can then be compared with the published one.
        var effect = cam.sceneObject.AddComponent<RecordingEffect>();
        MakeRenderer("box", 0, new Material(Shader.Find("lit")!));
        // Null leaves the opaque box alone. The first glass neither samples nor writes depth and
        // so shares the scene's texture; the second samples it and the third has zwrite=on, and
        // each of these brings about one copy.
        if (transparentState is not null) MakeRenderer("glass", 0, new Material(Transparent(transparentState, readsDepth)));
        RecordingEffect.calls.Clear();

        t.Step();

        var scene = RecordingEffect.calls[^1].source;
        // The global texture stays set after the frame, so what the shaders were given can be read
        // here.
        var published = Shader.GetGlobalTexture("_CameraDepthTexture");
        Assert.Equal(copied, t.commands.Any(c => c.kind == GraphicsCommandKind.CopyDepth));
        if (copied) Assert.NotSame(scene.depthTexture, published);
        else Assert.Same(scene.depthTexture, published);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void A_camera_that_does_not_render_every_frame_is_drawn_only_when_asked_and_stays_the_main_camera()
    {
        using var t = new RenderTestHost();
        var target = new RenderTarget(16, 16);
        var cam = MakeCamera("cam", 0, target);
        cam.sceneObject.tag = Camera.MainCameraTag;
        cam.renderEveryFrame = false;
        MakeRenderer("box", 0, new Material(Shader.Find("lit")!));
        // Counts only mesh draws into this camera's target, so other commands of the frame do not
        // matter.
        int Draws() => t.commands.Count(c => c.kind == GraphicsCommandKind.DrawMesh && c.target == target);

        t.Step();
        Assert.Equal(0, Draws());
        // The camera is still enabled, so leaving it out of the frame loop does not hide it from
        // the search for the main camera.
        Assert.Same(cam, Camera.main);

        cam.Render();
        Assert.Equal(1, Draws());
        cam.renderEveryFrame = true;
        // A step begins a new command list, so the one draw counted next belongs to this frame and
        // not to the earlier call of Render.
        t.Step();
        Assert.Equal(1, Draws());
    }
}
