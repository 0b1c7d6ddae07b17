using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Rendering;

/// <summary>The selection outline's registry and its frame on the null device.</summary>
public class MobilePostEffectsTests : GameTest
{
    readonly Camera _camera;
    readonly MobilePostEffects _outline;
    readonly RenderTarget _view = new(1080, 1080);

    public MobilePostEffectsTests()
    {
        host.LoadSceneFromText("Outline", """
            objects:
              - name: Camera
                transform: { position: [0, 2, -5] }
                components:
                  - type: Camera
                  - type: MobilePostEffects
                    fields: { _drawMeshMaterial: effects/OutlineMask, _blur: effects/Outline }
              - name: Tart
                components:
                  - { type: MeshFilter, fields: { mesh: rendercheck/tart } }
                  - { type: MeshRenderer, fields: { materials: [rendercheck/crust] } }
            """);
        _camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        _camera.targetTexture = _view;
        _outline = _camera.GetComponent<MobilePostEffects>()!;
    }

    static Transform Node(string name) => new SceneObject(name).transform;

    [Fact]
    public void A_node_registered_twice_keeps_its_first_mesh_and_removing_an_unknown_node_does_nothing()
    {
        var node = Node("berry");
        var first = MeshGenerator.Sphere(1, 8, 6);
        MobilePostEffects.AddMesh(first, node);
        MobilePostEffects.AddMesh(MeshGenerator.Box(Vector3.one), node);
        MobilePostEffects.RemoveMesh(Node("stranger"));

        Assert.Equal(1, MobilePostEffects.registeredCount);
        host.Step(1, Frame);
        var draw = Assert.Single(RenderTestHost.device.commands, c => c.kind == GraphicsCommandKind.DrawMesh && c.material?.name == "OutlineMask");
        Assert.Same(first, draw.mesh);
    }

    [Fact]
    public void With_nothing_registered_the_camera_image_passes_through_unchanged()
    {
        host.Step(1, Frame);
        var commands = RenderTestHost.device.commands;
        var tail = commands.SkipWhile(c => c.kind != GraphicsCommandKind.DrawMesh).Where(c => c.kind == GraphicsCommandKind.Blit).ToList();
        var copy = Assert.Single(tail);
        Assert.Equal("Blit", copy.material!.name);
        Assert.Same(_view, copy.target);
        Assert.DoesNotContain(commands, c => c.material?.name == "Outline");
    }

    [Theory]
    [InlineData(1f, 1080)]
    [InlineData(1.5f, 720)]
    [InlineData(7f, 154)] // 1080 / 7 = 154.3, truncated
    public void Registered_meshes_are_drawn_into_a_reduced_mask_that_the_combine_pass_reads(float downScale, int maskSide)
    {
        var tart = SceneObject.Find("Tart")!;
        var mesh = tart.GetComponent<MeshFilter>()!.sharedMesh!;
        MobilePostEffects.AddMesh(mesh, tart.transform);
        _outline.DownScale = downScale;

        host.Step(1, Frame);

        var commands = RenderTestHost.device.commands;
        var silhouette = Assert.Single(commands, c => c.kind == GraphicsCommandKind.DrawMesh && c.material?.name == "OutlineMask");
        Assert.Equal((maskSide, maskSide), (silhouette.target!.width, silhouette.target.height));
        Assert.Equal(0, silhouette.target.depth);
        Assert.Equal(tart.transform.localToWorldMatrix, silhouette.objectToWorld);
        var combine = Assert.Single(commands, c => c.kind == GraphicsCommandKind.Blit && c.material?.name == "Outline");
        Assert.Equal(4, combine.pass);
        Assert.Same(_view, combine.target);
        Assert.Same(silhouette.target, combine.material!.GetTexture("_SolidObject"));
        Assert.Equal(1080, combine.source!.width); // the camera image
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void The_mask_starts_opaque_black_and_the_debug_view_combines_it_without_the_image()
    {
        var tart = SceneObject.Find("Tart")!;
        MobilePostEffects.AddMesh(tart.GetComponent<MeshFilter>()!.sharedMesh!, tart.transform);
        typeof(MobilePostEffects).GetField("_debug", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_outline, true);

        host.Step(1, Frame);

        var commands = RenderTestHost.device.commands;
        int draw = commands.FindIndex(c => c.material?.name == "OutlineMask");
        var clear = commands.Take(draw).Last(c => c.kind == GraphicsCommandKind.Clear);
        var mask = (RenderTarget)commands[draw].target!;
        Assert.Same(mask, clear.target);
        var combine = commands.Single(c => c.kind == GraphicsCommandKind.Blit && c.material?.name == "Outline");
        Assert.Same(Texture2D.blackTexture, combine.source);
    }

    [Fact]
    public void A_destroyed_node_is_skipped_but_stays_registered()
    {
        var gone = Node("gone");
        MobilePostEffects.AddMesh(MeshGenerator.Box(Vector3.one), gone);
        EngineObject.Destroy(gone.sceneObject);
        host.Step(1, 1f / 60f);

        host.Step(1, Frame);

        Assert.Equal(1, MobilePostEffects.registeredCount);
        Assert.DoesNotContain(RenderTestHost.device.commands, c => c.material?.name == "OutlineMask" && c.kind == GraphicsCommandKind.DrawMesh);
        MobilePostEffects.RemoveMesh(gone);
        Assert.Equal(0, MobilePostEffects.registeredCount);
    }

    [Fact]
    public void Disabling_the_effect_empties_the_registry_so_enabling_it_again_outlines_nothing()
    {
        var tart = SceneObject.Find("Tart")!;
        MobilePostEffects.AddMesh(tart.GetComponent<MeshFilter>()!.sharedMesh!, tart.transform);

        _outline.enabled = false;
        _outline.enabled = true;
        host.Step(1, Frame);

        Assert.Equal(0, MobilePostEffects.registeredCount);
        Assert.DoesNotContain(RenderTestHost.device.commands, c => c.material?.name == "Outline");
    }

    [Fact]
    public void A_frame_with_the_outline_allocates_nothing_once_warm()
    {
        var tart = SceneObject.Find("Tart")!;
        MobilePostEffects.AddMesh(tart.GetComponent<MeshFilter>()!.sharedMesh!, tart.transform);
        MobilePostEffects.AddMesh(MeshGenerator.Box(Vector3.one), Node("box"));
        host.Step(40, 1f / 60f);
        Assert.Equal(0, AllocatedInQuietestFrames());
    }
}
