/*
 * Checks Physics.Raycast against box, sphere and mesh colliders in a live headless engine. The
 * helpers build one scene object with one collider each, and the tests cast rays along +Z, or
 * through a camera, and compare the collider, distance, point and normal. The expected distances
 * rest on shapes that are 1 across before scaling, so a surface lies 0.5 in front of its centre.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.physics;
using com.quorvane.engine.rendering;
using Gourmelle.Engine.Tests.Math;
using Xunit;

namespace Gourmelle.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up when the layer is
    /// defined. xUnit creates a new instance for each test case, which gives each its own engine.
    /// </summary>
    readonly HeadlessHost _host = new(new EngineOptions { logToFile = false, logToConsole = false });

    /// <summary>
    /// Names the layer that the tests pass as layer: 8, so that GetMask("Prop") selects it.
    /// </summary>
    public RaycastTests() => LayerMask.Define(8, "Prop");

    public void Dispose() => _host.Dispose();

    static T Make<T>(string name, Vector3 position, int layer = 0) where T : Collider
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = position;
        return so.AddComponent<T>();
    }

    /// <summary>
    /// The collider is given no mesh of its own, so its shape has to come from the MeshFilter,
    /// which is filled first.
    /// </summary>
    static MeshCollider MakeMesh(string name, Vector3 position, int layer = 0)
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box(Vector3.one);
        return so.AddComponent<MeshCollider>();
    }

    [Theory]
    [InlineData("Prop", "sphere")]
    [InlineData("Default", "box")]
    [InlineData("Everything", "box")]
    public void The_nearest_collider_on_the_asked_layers_is_hit(string layers, string expected)
    {
        // The box is nearest but on layer 0, so the "Prop" case must look past it and still prefer
        // the sphere at 5 to the mesh at 8. "Everything" sets all the mask's bits and gets the
        // box.
        Make<BoxCollider>("box", new Vector3(0, 0, 2));
        Make<SphereCollider>("sphere", new Vector3(0, 0, 5), layer: 8);
        MakeMesh("mesh", new Vector3(0, 0, 8), layer: 8);
        int mask = layers == "Everything" ? ~0 : LayerMask.GetMask(layers);

        Assert.True(com.quorvane.engine.physics.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), 100f, mask, out var hit));
        Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void Nothing_is_hit_past_the_distance_or_on_other_layers_or_when_off()
    {
        var sphere = Make<SphereCollider>("sphere", new Vector3(0, 0, 5), layer: 8);
        var ray = new Ray(Vector3.zero, Vector3.forward);
        int prop = LayerMask.GetMask("Prop");

        // The sphere's near surface is at 5 - 0.5 = 4.5, so a limit of 4.4 stops just short.
        Assert.False(com.quorvane.engine.physics.Physics.Raycast(ray, 4.4f, prop, out _));
        Assert.False(com.quorvane.engine.physics.Physics.Raycast(ray, 100f, LayerMask.GetMask("Default"), out _));
        sphere.enabled = false;
        Assert.False(com.quorvane.engine.physics.Physics.Raycast(ray, 100f, prop, out _));
        sphere.enabled = true;
        sphere.sceneObject.SetActive(false);
        Assert.False(com.quorvane.engine.physics.Physics.Raycast(ray, 100f, prop, out _));
        sphere.sceneObject.SetActive(true);
        // With the collider and its object both on again the same ray hits, which shows that the
        // misses above came from the switches.
        Assert.True(com.quorvane.engine.physics.Physics.Raycast(ray, 100f, prop, out _));
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "mesh" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Hits_follow_the_objects_pose_and_scale(string kind)
    {
        // a unit shape scaled to 2 across, turned 90 degrees about Y, 10 units ahead
        Collider c = kind switch
        {
            "box" => Make<BoxCollider>("c", new Vector3(1, 0, 10)),
            "sphere" => Make<SphereCollider>("c", new Vector3(1, 0, 10)),
            _ => MakeMesh("c", new Vector3(1, 0, 10)),
        };
        c.transform.rotation = Quaternion.Euler(0, 90, 0);
        c.transform.localScale = new Vector3(2, 2, 2);

        Assert.True(com.quorvane.engine.physics.Physics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.forward), out var hit));
        // Scaled to 2, the shape reaches 1 from its centre, so the hit is at 10 - 1 = 9; with the
        // scale ignored it would be 9.5. The normal must be in world space: left in the turned
        // object's own space it would point along X instead of back at the ray.
        Assert.Equal(9f, hit.distance, 3);
        MathAssert.Near(new Vector3(1, 0, 9), hit.point, 1e-3f);
        MathAssert.Near(Vector3.back, hit.normal, 1e-3f);
        Assert.Same(c.transform, hit.transform);
    }

    /// <summary>
    /// Surfaces count only when the ray meets them from outside, and this must hold alike for the
    /// computed shapes and for mesh triangles.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_from_inside_passes_through(string kind)
    {
        if (kind == "box") Make<BoxCollider>("c", Vector3.zero);
        else if (kind == "sphere") Make<SphereCollider>("c", Vector3.zero);
        else MakeMesh("c", Vector3.zero);
        Assert.False(com.quorvane.engine.physics.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out _));
    }

    [Fact]
    public void A_screen_point_over_a_prop_finds_it_through_the_camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(0, 3, -3), Quaternion.Euler(45, 0, 0));
        // A target of 100 by 100 fixes the pixel size, so the screen point does not depend on a
        // window.
        cam.targetTexture = new RenderTarget(100, 100);
        var prop = MakeMesh("tart", new Vector3(0.4f, 0.2f, 0.3f), layer: 8);
        var screen = cam.WorldToScreenPoint(prop.transform.position);

        // Goes from world to screen to viewport and back to a ray, which must pass through the
        // prop's centre. The prop sits off the camera's axis, so a swapped or mirrored coordinate
        // would matter.
        var ray = cam.ViewportPointToRay(cam.ScreenToViewportPoint(screen));
        Assert.True(com.quorvane.engine.physics.Physics.Raycast(ray, 100f, LayerMask.GetMask("Prop"), out var hit));
        Assert.Same(prop, hit.collider);
    }
}
