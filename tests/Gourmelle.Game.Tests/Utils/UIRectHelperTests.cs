/*
 * Checks the extensions that place rects by preset and those that convert between canvas units,
 * world units, pixels and fractions of the screen. The constructor fixes the screen and canvas,
 * Rect makes a rect whose pixel position is easy to work out by hand, and OrthoCamera gives a
 * camera with a round scale. The expected numbers follow from these three, so changing the
 * resolution, the reference size or the camera size means working them all out again. AssertRect
 * then compares with a small tolerance.
 */
using com.quorvane.canvasextensions;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.rectextensions;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

/// <summary>Rect placement and screen conversions on a 540 × 960 screen, where an overlay canvas at reference 1080 × 1920 scales by 0.5.</summary>
public class UIRectHelperTests : GameTest
{
    readonly Canvas _canvas;

    public UIRectHelperTests()
    {
        Screen.SetResolution(540, 960);
        var so = new SceneObject("Canvas");
        _canvas = so.AddComponent<Canvas>();
        so.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        // No frame has run yet, so the update is forced to have the scale of 0.5 in place before a
        // test reads a rect.
        Canvas.ForceUpdateCanvases();
    }

    UIRect Rect(Vector2 anchoredPosition, Vector2 size, Vector2 pivot, Transform? parent = null)
    {
        var rect = new SceneObject("Rect").AddComponent<UIRect>();
        rect.SetParent(parent ?? _canvas.transform, false);
        // With both anchors on the parent's lower left corner, anchoredPosition is simply the
        // pivot's distance from that corner in canvas units.
        rect.anchorMin = rect.anchorMax = Vector2.zero;
        rect.pivot = pivot;
        rect.sizeDelta = size;
        rect.anchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>An orthographic camera at the origin looking along +z: 96 pixels per unit, the screen's centre on the axis.</summary>
    static Camera OrthoCamera(string tag = "Untagged")
    {
        // The camera isn't the main one unless a test passes that tag.
        var camera = new SceneObject("Camera") { tag = tag }.AddComponent<Camera>();
        camera.orthographic = true;
        // This is half the visible height: 10 units over 960 pixels make 96 pixels per unit.
        camera.orthographicSize = 5f;
        return camera;
    }

    static void AssertRect(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected} but was {actual}");

    [Theory]
    [MemberData(nameof(DebugAndGraphTests.Anchors), MemberType = typeof(DebugAndGraphTests))]
    public void Set_anchor_puts_the_preset_anchors_and_the_offsets(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        // The starting position differs from the offsets set below, so a call that left it alone
        // would fail.
        var rect = Rect(new Vector2(7, 7), new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        rect.SetAnchor(preset, 30, -20);
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (rect.anchorMin, rect.anchorMax));
        Assert.Equal(new Vector2(30, -20), rect.anchoredPosition);
        Assert.Equal(new Vector2(100, 50), rect.sizeDelta);
    }

    [Fact]
    public void Set_anchor_with_bottom_stretch_only_moves_and_stretch_all_without_offsets_sits_on_the_anchors()
    {
        var rect = Rect(new Vector2(7, 7), new Vector2(100, 50), new Vector2(0.5f, 0.5f));
        // Anchors that differ from each other on both axes, so that BottomStretch would be caught
        // if it wrote anchors of its own.
        rect.anchorMin = new Vector2(0.2f, 0.3f);
        rect.anchorMax = new Vector2(0.4f, 0.6f);
        rect.SetAnchor(AnchorPresets.BottomStretch, 5, 6);
        Assert.Equal((new Vector2(0.2f, 0.3f), new Vector2(0.4f, 0.6f), new Vector2(5, 6)), (rect.anchorMin, rect.anchorMax, rect.anchoredPosition));

        rect.SetAnchor(AnchorPresets.StretchAll);
        // sizeDelta is added to the span between the anchors, so the earlier 100 × 50 would make
        // the rect larger than the canvas.
        rect.sizeDelta = Vector2.zero;
        AssertRect(new Rect(0, 0, 540, 960), rect.GetWorldRect()); // the whole canvas
    }

    [Theory]
    [InlineData(PivotPresets.TopLeft, 0, 1)]
    [InlineData(PivotPresets.BottomCenter, 0.5f, 0)]
    [InlineData(PivotPresets.MiddleRight, 1, 0.5f)]
    public void Set_pivot_puts_the_preset_pivot(PivotPresets preset, float x, float y)
    {
        var rect = Rect(new Vector2(400, 600), new Vector2(200, 100), new Vector2(0.25f, 0.75f));
        rect.SetPivot(preset);
        Assert.Equal(new Vector2(x, y), rect.pivot);
        // The position stays while the pivot changes, so the rect itself shifts: from pivot x 0.25
        // to 0 at width 200, its left edge moves from 350 to 400.
        Assert.Equal(new Vector2(400, 600), rect.anchoredPosition);
    }

    [Theory]
    // at canvas (400, 600) = pixels (200, 300), 200 × 100 canvas units = 100 × 50 pixels, pivot (0.25, 0.75)
    [InlineData(false, 175f, 262.5f)]
    [InlineData(true, 175f, 647.5f)]   // from the top: the top edge (312.5 up) is 647.5 down
    public void The_screen_rect_from_position_pivot_and_lossy_scale(bool invertY, float x, float y)
    {
        var rect = Rect(new Vector2(400, 600), new Vector2(200, 100), new Vector2(0.25f, 0.75f));
        // Left is 200 - 0.25 × 100 = 175 and bottom is 300 - 0.75 × 50 = 262.5; adding the height
        // of 50 gives the top edge at 312.5.
        AssertRect(new Rect(x, y, 100, 50), rect.GetScreenRect(invertY));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_rect_through_a_camera_spans_the_projected_corners_and_ignores_invert_y(bool invertY)
    {
        var rect = Rect(new Vector2(400, 600), new Vector2(200, 100), new Vector2(0.25f, 0.75f));
        AssertRect(new Rect(175, 262.5f, 100, 50), rect.GetScreenRect(null, invertY)); // an overlay: world is screen

        // a 2 × 1 rect centred 10 in front of the camera: (-1, -0.5)..(1, 0.5) → pixels (174, 432)..(366, 528)
        var board = new SceneObject("Board").AddComponent<UIRect>();
        // The board has no canvas above it, so its size is in world units: 2 × 1 becomes 192 × 96
        // pixels around the screen's centre (270, 480).
        board.sizeDelta = new Vector2(2, 1);
        board.position = new Vector3(0, 0, 10);
        AssertRect(new Rect(174, 432, 192, 96), board.GetScreenRect(OrthoCamera(), invertY));
    }

    [Fact]
    public void A_rect_in_screen_space_is_its_projected_corners_in_fractions_of_the_screen()
    {
        var board = new SceneObject("Board").AddComponent<UIRect>();
        board.sizeDelta = new Vector2(2, 1);
        board.position = new Vector3(0, 0, 10);
        AssertRect(new Rect(174f / 540, 432f / 960, 192f / 540, 96f / 960), U.UIRectToScreenSpace(OrthoCamera(), board));

        // Centre (540, 960) and size 540 × 480 in canvas units are (270, 480) and 270 × 240 in
        // pixels. The left edge is then 135 / 540 = 0.25 and the bottom 360 / 960 = 0.375.
        var overlay = Rect(new Vector2(540, 960), new Vector2(540, 480), new Vector2(0.5f, 0.5f));
        AssertRect(new Rect(0.25f, 0.375f, 0.5f, 0.25f), U.UIRectToScreenSpace(null, overlay));
    }

    [Theory]
    [InlineData("given")]
    [InlineData("main")]
    [InlineData("none")]   // the point is a screen position already
    public void World_to_canvas_is_the_screen_fraction_across_the_canvas_from_its_centre(string camera)
    {
        // (1, 0.5, 10) shows at pixels (366, 528): 96 and 48 pixels from the centre, 192 and 96 canvas units
        var point = new Vector3(1, 0.5f, 10);
        // Only this case tags a camera as main, for the call below that passes none. In the "none"
        // case no camera is made at all, so the point must already be in pixels.
        if (camera == "main") OrthoCamera(Camera.MainCameraTag);
        var result = camera switch
        {
            "given" => _canvas.WorldToCanvas(point, OrthoCamera()),
            "main" => _canvas.WorldToCanvas(point),
            _ => _canvas.WorldToCanvas(new Vector3(366, 528, 0)),
        };
        // All three ways must agree: (366 - 270) / 540 of the canvas width 1080 is 192, and (528 -
        // 480) / 960 of its height 1920 is 96.
        Assert.Equal(192f, result.x, 3);
        Assert.Equal(96f, result.y, 3);
    }
}
