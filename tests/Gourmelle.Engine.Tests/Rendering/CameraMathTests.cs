/*
 * Checks the camera's arithmetic against values worked out by hand: conversions between screen,
 * world and viewport, the view and projection matrices, frustum corners and the choice of main
 * camera. Each test opens a RenderTestHost before it creates scene objects and disposes it at the
 * end. MakeCamera gives every camera a target of known size, so the expected numbers do not depend
 * on a window.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Gourmelle.Engine.Tests.Math;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// The 200 by 100 target fixes the pixel range and gives an aspect of 2, which several tests
    /// count on.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(position, rotation);
        cam.targetTexture = new RenderTarget(200, 100);
        return cam;
    }

    /// <summary>
    /// The columns are orthographic or not, the position across and up the image from 0 to 1, and
    /// the distance from the camera.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0.5f, 0.5f, 5f },
        { false, 0.1f, 0.9f, 2.5f },
        { false, 0.95f, 0.05f, 40f },
        { true, 0.2f, 0.7f, 3f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_points_world_points_and_rays_agree(bool orthographic, float vx, float vy, float distance)
    {
        using var t = new RenderTestHost();
        var cam = MakeCamera(new Vector3(1, 2, -3), Quaternion.Euler(10, 20, 0));
        cam.orthographic = orthographic;
        // Turns the fractions into pixels: the first row becomes (100, 50) at distance 5.
        var screen = new Vector3(vx * 200, vy * 100, distance);

        var world = cam.ScreenToWorldPoint(screen);
        var back = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);

        MathAssert.Near(screen, back, 1e-3f);
        // The ray's origin need not be the camera's position, so the distance along it is measured
        // by projection. The ray's point at that distance equals the world point only if the ray
        // passes through it.
        float along = Vector3.Dot(world - ray.origin, ray.direction);
        MathAssert.Near(world, ray.GetPoint(along), 1e-3f);
        Assert.True(Vector3.Dot(ray.direction, cam.transform.forward) > 0);
    }

    [Fact]
    public void The_world_to_camera_matrix_flips_z_so_the_camera_looks_down_minus_z()
    {
        using var t = new RenderTestHost();
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.identity);
        // The origin lies 10 in front of the camera. View space gives that as z = -10, while the
        // viewport point below carries the distance as +10.
        var view = cam.worldToCameraMatrix.MultiplyPoint3x4(Vector3.zero);
        MathAssert.Near(new Vector3(0, 0, -10), view, 1e-5f);
        var center = cam.WorldToViewportPoint(Vector3.zero);
        MathAssert.Near(new Vector3(0.5f, 0.5f, 10f), center, 1e-5f);
        // +X world is to the right on screen, +Y up
        Assert.True(cam.WorldToViewportPoint(Vector3.right).x > 0.5f);
        Assert.True(cam.WorldToViewportPoint(Vector3.up).y > 0.5f);
    }

    [Fact]
    public void Aspect_and_projection_overrides_hold_until_reset()
    {
        using var t = new RenderTestHost();
        var cam = MakeCamera(Vector3.zero, Quaternion.identity);
        Assert.Equal(2f, cam.aspect, 5);
        cam.aspect = 1f;
        Assert.Equal(1f, cam.aspect);
        var baseProjection = cam.projectionMatrix;
        var narrowed = baseProjection;
        narrowed[0, 0] *= 0.75f;
        // From here the matrix is fixed. The field of view set next is remembered and takes effect
        // once the override is dropped.
        cam.projectionMatrix = narrowed;
        cam.fieldOfView = 20f; // ignored while overridden

        Assert.Equal(narrowed, cam.projectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.NotEqual(baseProjection, cam.projectionMatrix); // now follows the new field of view
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect, 5);
    }

    [Fact]
    public void Lens_shift_moves_the_image_only_with_physical_properties()
    {
        using var t = new RenderTestHost();
        var cam = MakeCamera(Vector3.zero, Quaternion.identity);
        cam.lensShift = new Vector2(0.1f, -0.2f);
        Assert.Equal(0f, cam.projectionMatrix[0, 2]);
        cam.usePhysicalProperties = true;
        // The shift is a fraction of the image, and clip space is 2 wide (-1 to 1), so the matrix
        // holds twice the value: 0.1 gives 0.2 and -0.2 gives -0.4.
        Assert.Equal(0.2f, cam.projectionMatrix[0, 2], 5);
        Assert.Equal(-0.4f, cam.projectionMatrix[1, 2], 5);
    }

    [Fact]
    public void Frustum_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        using var t = new RenderTestHost();
        var cam = MakeCamera(Vector3.zero, Quaternion.identity);
        // At 90 degrees half the height equals the distance, so 10 at distance 10; the aspect of 2
        // makes half the width 20. The corners have z = +10, unlike points in view space.
        cam.fieldOfView = 90f;
        var corners = new Vector3[4];
        cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), 10f, MonoOrStereoscopicEye.Mono, corners);

        MathAssert.Near(new Vector3(-20, -10, 10), corners[0], 1e-3f);
        MathAssert.Near(new Vector3(-20, 10, 10), corners[1], 1e-3f);
        MathAssert.Near(new Vector3(20, 10, 10), corners[2], 1e-3f);
        MathAssert.Near(new Vector3(20, -10, 10), corners[3], 1e-3f);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main()
    {
        using var t = new RenderTestHost();
        var other = MakeCamera(Vector3.zero, Quaternion.identity);
        // Created second, so it can only be found by its tag and not by being first.
        var main = MakeCamera(Vector3.zero, Quaternion.identity);
        main.tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.main);
        main.enabled = false;
        // The untagged camera does not step in when the tagged one is disabled. The disabled
        // camera also drops out of the count and the list.
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.Same(other, Camera.allCameras[0]);
    }
}
