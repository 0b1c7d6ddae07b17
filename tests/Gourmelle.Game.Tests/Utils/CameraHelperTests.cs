/*
 * Checks the helper that picks a camera for a layer and the one that projects bounds to a screen
 * rectangle. Both tests create their cameras through MakeCamera, and the rendering setup is kept
 * simple enough to work out the expected pixels by hand.
 */
using com.quorvane.engine.rendering;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class CameraHelperTests : GameTest
{
    /// <summary>
    /// Bit n of the mask stands for layer n, so 1 &lt;&lt; 5 sees layer 5 alone.
    /// </summary>
    static Camera MakeCamera(string name, LayerMask mask)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.cullingMask = mask;
        return camera;
    }

    [Fact]
    public void The_camera_for_a_layer_is_the_first_enabled_one_that_sees_it()
    {
        var ui = MakeCamera("UI", 1 << 5);
        var props = MakeCamera("Props", (1 << 8) | 1);
        var everything = MakeCamera("All", LayerMask.everything);
        Assert.Same(props, U.GetCameraForLayer(8));
        Assert.Same(ui, U.GetCameraForLayer(5));
        // A disabled component and an inactive object both rule a camera out, so the choice falls
        // to the next one and finally to null.
        props.enabled = false;
        Assert.Same(everything, U.GetCameraForLayer(8));
        everything.sceneObject.SetActive(false);
        Assert.Null(U.GetCameraForLayer(8));
    }

    [Fact]
    public void The_screen_rect_of_bounds_encloses_its_projected_corners()
    {
        // orthographic, 5 units up from the centre to the top: 96 pixels per unit on a 540 × 960 screen
        var camera = MakeCamera("Main", LayerMask.everything);
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        // The box reaches 1 unit, or 96 pixels, to each side of the screen centre (270, 480),
        // giving 174 to 366 across and 384 to 576 up.
        var rect = U.GetScreenRect(new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2)), camera);
        Assert.Equal(174f, rect.x, 3);
        Assert.Equal(384f, rect.y, 3);
        Assert.Equal(192f, rect.width, 3);
        Assert.Equal(192f, rect.height, 3);
    }
}
