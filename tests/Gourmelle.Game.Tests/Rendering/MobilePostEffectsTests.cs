/*
 * Runs the selection outline on the null device and checks the graphics commands a frame records
 * instead of pixels. The constructor loads a camera carrying the effect and one tart, and points
 * the camera at a view of known identity. Tests register meshes through the static AddMesh and
 * RemoveMesh, step a frame, then look in the command list for the mask draws, found by the
 * OutlineMask material, and for the combine, found by the Outline material. Pool counters show
 * whether temporary images were created or left in use.
 */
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

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts from a freshly loaded scene
    /// and its own view.
    /// </summary>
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

    /// <summary>
    /// A bare object without a mesh or renderer: whatever is drawn at it can only come from the
    /// registry.
    /// </summary>
    static Transform Node(string name) => new SceneObject(name).transform;

    [Fact]
    public void A_node_registered_twice_keeps_its_first_mesh_and_removing_an_unknown_node_does_nothing()
    {
        var node = Node("berry");
        // The two registrations use different meshes, so the drawn mesh tells which of them was
        // kept.
        var first = MeshGenerator.Sphere(1, 8, 6);
        MobilePostEffects.AddMesh(first, node);
        MobilePostEffects.AddMesh(MeshGenerator.Box(Vector3.one), node);
        MobilePostEffects.RemoveMesh(Node("stranger"));

        Assert.Equal(1, MobilePostEffects.registeredCount);
        host.Step(1, Frame);
        // A single mask draw shows that the second registration did not add another entry and that
        // removing the stranger did not take this one away.
        var draw = Assert.Single(RenderTestHost.device.commands, c => c.kind == GraphicsCommandKind.DrawMesh && c.material?.name == "OutlineMask");
        Assert.Same(first, draw.mesh);
    }

    [Fact]
    public void With_nothing_registered_the_scene_goes_straight_into_the_view_and_nothing_is_drawn_over_it()
    {
        host.Step(1, Frame);
        var commands = RenderTestHost.device.commands;
        var scene = commands.Where(c => c.kind == GraphicsCommandKind.DrawMesh).ToList();
        Assert.NotEmpty(scene);
        // The scene is drawn into the view itself, so an idle outline costs neither an
        // intermediate image nor a copy.
        Assert.All(scene, c => Assert.Same(_view, c.target));
        Assert.DoesNotContain(commands, c => c.kind == GraphicsCommandKind.Blit);
        Assert.Equal(0, RenderTargetPool.createdCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_graded_view_runs_the_outline_on_a_copy_of_the_image_with_the_full_combine(bool registered)
    {
        var tart = SceneObject.Find("Tart")!;
        if (registered) MobilePostEffects.AddMesh(tart.GetComponent<MeshFilter>()!.sharedMesh!, tart.transform);
        // A lookup table with a contribution above zero makes the camera draw into an intermediate
        // image first, so the outline gets a source that is not the view.
        _camera.postProcessProfile = new PostProcessProfile();
        var stage = _camera.postProcessProfile.colorLookup;
        stage.lut = Texture2D.whiteTexture;
        stage.contribution = 0.5f;

        host.Step(1, Frame);

        var commands = RenderTestHost.device.commands;
        var scene = commands.First(c => c.kind == GraphicsCommandKind.DrawMesh && c.material?.name != "OutlineMask");
        Assert.NotSame(_view, scene.target); // the camera's intermediate image
        // Only one blit may read the camera's image: the outline's pass 4 when something is
        // registered, a plain copy when nothing is.
        var outline = commands.Where(c => c.kind == GraphicsCommandKind.Blit && c.source == scene.target).ToList();
        var first = Assert.Single(outline);
        Assert.Equal(registered ? "Outline" : "Blit", first.material!.name);
        if (registered) Assert.Equal(4, first.pass);
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void The_mask_starts_opaque_black_and_the_debug_view_combines_it_without_the_image()
    {
        var tart = SceneObject.Find("Tart")!;
        MobilePostEffects.AddMesh(tart.GetComponent<MeshFilter>()!.sharedMesh!, tart.transform);
        // The field is private, so it is set by reflection. Renaming it would make GetField return
        // null and fail here at run time, not when compiling.
        typeof(MobilePostEffects).GetField("_debug", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_outline, true);

        host.Step(1, Frame);

        var commands = RenderTestHost.device.commands;
        int draw = commands.FindIndex(c => c.material?.name == "OutlineMask");
        // The last clear before the first mask draw must be on the mask's own target, otherwise
        // the silhouette would be laid over leftovers of earlier use.
        var clear = commands.Take(draw).Last(c => c.kind == GraphicsCommandKind.Clear);
        var mask = (RenderTarget)commands[draw].target!;
        Assert.Same(mask, clear.target);
        var combine = commands.Single(c => c.kind == GraphicsCommandKind.Blit && c.material?.name == "Outline");
        // The combine normally reads the camera's image. With black as its source, only the mask's
        // contribution can show.
        Assert.Same(Texture2D.blackTexture, combine.source);
    }

    [Fact]
    public void A_destroyed_node_is_skipped_but_stays_registered()
    {
        var gone = Node("gone");
        MobilePostEffects.AddMesh(MeshGenerator.Box(Vector3.one), gone);
        EngineObject.Destroy(gone.sceneObject);
        // One frame passes after Destroy, and the frame examined is the one after it.
        host.Step(1, 1f / 60f);

        host.Step(1, Frame);

        Assert.Equal(1, MobilePostEffects.registeredCount);
        Assert.DoesNotContain(RenderTestHost.device.commands, c => c.material?.name == "OutlineMask" && c.kind == GraphicsCommandKind.DrawMesh);
        // The destroyed transform still works as the key, so its owner can unregister it late.
        MobilePostEffects.RemoveMesh(gone);
        Assert.Equal(0, MobilePostEffects.registeredCount);
    }

    [Fact]
    public void Disabling_the_effect_empties_the_registry_so_enabling_it_again_outlines_nothing()
    {
        var tart = SceneObject.Find("Tart")!;
        MobilePostEffects.AddMesh(tart.GetComponent<MeshFilter>()!.sharedMesh!, tart.transform);

        // Switching off drops the entries for good. Nothing puts them back on enabling, so callers
        // have to register again.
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
        // The first frames may create pooled images and grow buffers, so they run before the
        // measurement. Two registered meshes make the frame go through more than one entry.
        host.Step(40, 1f / 60f);
        Assert.Equal(0, AllocatedInQuietestFrames());
    }
}
