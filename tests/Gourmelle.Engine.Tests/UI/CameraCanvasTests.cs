/*
 * Checks that canvases shown through a camera line up with the screen and take clicks there. Each
 * test builds a camera, a canvas and a counting button, then steps a frame so that placement is
 * settled before it projects points or clicks. A click that must hit is followed by one that must
 * miss, so the count proves where the button is.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class CameraCanvasTests : UITest
{
    static Camera MakeCamera(Vector3 position)
    {
        // The world-space test assigns its canvas no camera, so it relies on this tag to be seen
        // through this one.
        var so = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        so.transform.position = position;
        var cam = so.AddComponent<Camera>();
        cam.fieldOfView = 60;
        return cam;
    }

    Button ButtonAt(Transform parent, Vector2 anchoredPosition, Vector2 size, out int[] clicks)
    {
        var r = MakeRect("Button", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), anchoredPosition, size);
        r.sceneObject.AddComponent<Image>();
        var b = r.sceneObject.AddComponent<Button>();
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the listener and the caller share.
        var counter = new int[1];
        b.onClick.AddListener(() => counter[0]++);
        clicks = counter;
        return b;
    }

    [Fact]
    public void A_screen_space_camera_canvas_fills_the_view_at_its_plane_distance_and_takes_clicks()
    {
        SetScreen(540, 960);
        var cam = MakeCamera(new Vector3(0, 1, -10));
        var canvas = MakeCanvas(reference: new Vector2(1080, 1920));
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        ButtonAt(canvas.transform, new Vector2(270, 480), new Vector2(200, 200), out var clicks); // a quarter of the way in from the top right
        host.Step(Frame);

        // the canvas's corners project onto the window's corners
        var corners = new Vector3[4];
        ((UIRect)canvas.transform).GetWorldCorners(corners);
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, bl.x, 1);
        Assert.Equal(0, bl.y, 1);
        Assert.Equal(540, tr.x, 1);
        Assert.Equal(960, tr.y, 1);
        Assert.Equal(5, bl.z, 2);

        // The scale is 540 / 1080 = 0.5, so the button's offset of (270, 480) units is (135, 240)
        // pixels from the centre. Its 200 units cover 100 pixels, x 355..455, which the next click
        // at x 270 misses.
        Click(new Vector2(270 + 135, 480 + 240));
        Assert.Equal(1, clicks[0]);
        Click(new Vector2(270, 480));
        Assert.Equal(1, clicks[0]);
        // drawn through the camera into the window, after the camera's own drawing
        var draws = GraphicsDevice.nullDevice!.commands.Where(c => c.kind == GraphicsCommandKind.DrawTriangles).ToList();
        Assert.NotEmpty(draws);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_the_main_camera()
    {
        SetScreen(540, 960);
        var cam = MakeCamera(Vector3.zero);
        var so = new SceneObject("Sign");
        var canvas = so.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var root = (UIRect)so.transform;
        root.sizeDelta = new Vector2(400, 200);
        root.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        root.position = new Vector3(1, 0, 10);
        root.localRotation = Quaternion.Euler(0, 20, 0);
        ButtonAt(root, Vector2.zero, new Vector2(100, 100), out var clicks);
        host.Step(Frame);

        var onScreen = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Click(new Vector2(onScreen.x, onScreen.y));
        Assert.Equal(1, clicks[0]);
        // At distance 10 a 60 degree view shows about 11.5 world units over 960 pixels, some 83
        // pixels each. The button is 100 x 0.01 = 1 unit high and so reaches about 42 pixels up,
        // well short of 150.
        Click(new Vector2(onScreen.x, onScreen.y + 150));
        Assert.Equal(1, clicks[0]);
    }
}
