/*
 * Exercises the screen root that joins a table to its interface, on a small table that LoadTable
 * opens from scene text. Each test loads its own table first, since root and logic are only usable
 * after that. The tests then drive the root, its panels or the plating logic and compare what
 * comes out: rectangles and mapped points, or the values bound views would receive. Watch collects
 * those values in a list, so the last entry is what a view shows now.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The game screen root over the small table: the adopted bubbles, the camera view's mapping both ways, the stages and their images.</summary>
public sealed class FoodGameUIBindingTests : PlatingTest
{
    [Fact]
    public void The_tables_bubbles_move_into_the_screen_and_the_tables_own_canvas_goes()
    {
        LoadTable();
        var view = SceneObject.Find("BubblesView")!;
        Assert.Same(SceneObject.Find("Screen/CameraView/Bubbles")!.transform, view.transform.parent);
        Assert.True(SceneObject.Find("Bubbles Canvas") == null);
        var rect = (UIRect)view.transform;
        // Anchors from zero to one with no offsets mean the bubbles cover their new parent
        // exactly, whatever its size.
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero), (rect.anchorMin, rect.anchorMax, rect.offsetMin, rect.offsetMax));
        Assert.Equal("scenes/PlateTable.scene.yaml", root.BubblesSceneFile);
    }

    /// <summary>
    /// The view is 540 pixels square and starts 320 above the screen's bottom. For the third case
    /// that gives 135 / 540 = 0.25 across and (455 - 320) / 540 = 0.25 up. Points on the edges
    /// count as inside, the far corner included; the values for u and v are not looked at when the
    /// point is outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 320f, true, 0f, 0f)]        // the exact bottom-left corner of the view
    [InlineData(540f, 860f, true, 1f, 1f)]
    [InlineData(135f, 455f, true, 0.25f, 0.25f)]
    [InlineData(-1f, 320f, false, 0f, 0f)]      // one pixel outside
    [InlineData(0f, 319f, false, 0f, 0f)]
    public void A_screen_point_maps_into_the_camera_view_from_its_bottom_left_corner(float x, float y, bool inside, float u, float v)
    {
        LoadTable();
        Assert.Equal(new Rect(0, 320, 540, 540), root.CameraViewScreenRect);
        var mapped = root.ConvertScreenPositionToCameraViewportPosition(new Vector2(x, y));
        Assert.Equal(inside, mapped.HasValue);
        if (inside) Assert.Equal(new Vector2(u, v), mapped!.Value);
    }

    [Fact]
    public void A_bubble_sits_over_its_anchor_as_the_camera_view_shows_it_and_follows_when_the_view_moves()
    {
        LoadTable();
        var camera = logic.SceneCamera!.Camera!;
        var side = Bubble("Side");
        var anchor = SceneObject.Find("Anchors/Side")!.transform.position;

        // Works out the place independently of the bubble: the camera gives the anchor as
        // fractions of its image, which are then stretched over the view's rectangle on screen.
        // The rectangle is read anew on each call, so the same function serves after the view was
        // resized.
        Vector2 Expected()
        {
            var view = root.CameraViewScreenRect;
            var vp = camera.WorldToViewportPoint(anchor);
            return new Vector2(view.xMin + vp.x * view.width, view.yMin + vp.y * view.height);
        }

        Vector2 Centre() => UIRectUtility.GetScreenRect((UIRect)side.transform).center;

        AssertNear(Expected(), Centre());
        var cameraView = (UIRect)SceneObject.Find("Screen/CameraView")!.transform;
        cameraView.sizeDelta = new Vector2(-200, 400);   // narrower and lower: the image is squeezed into it
        // The bubble is moved during a frame, so its centre is compared only after one has passed.
        host.Step(Frame);
        AssertNear(Expected(), Centre());
        Assert.Equal(340f, root.CameraViewScreenRect.width);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Half a pixel of slack absorbs rounding between the two ways of reaching the point.
        Assert.True((expected - actual).magnitude < 0.5f, $"expected {expected}, was {actual}");
    }

    [Fact]
    public void Every_new_camera_image_reaches_the_three_panels()
    {
        LoadTable();
        var images = new[]
        {
            Watch<Texture?>(root.PlatingPanel, "CameraTexture"),
            Watch<Texture?>(root.PhotoPanel, "CameraTexture"),
            Watch<Texture?>(root.FinalPhotoPanel, "CameraTexture"),
        };
        var first = logic.SceneCamera!.Camera!.targetTexture;
        Assert.NotNull(first);
        Assert.All(images, seen => Assert.Same(first, seen[^1]));

        // ten slow samples: the camera makes its target again, smaller, and every panel gets it
        for (int i = 0; i < 10; i++) logic.SceneCamera.OnFrameRateSampled(10f);
        var reduced = logic.SceneCamera.Camera!.targetTexture!;
        Assert.NotSame(first, reduced);
        // On a screen 540 wide the reduced target is 0.7 × 540 = 378 pixels wide.
        Assert.Equal((int)(0.7f * Screen.width), reduced.width);
        Assert.All(images, seen => Assert.Same(reduced, seen[^1]));
    }

    [Fact]
    public void Going_back_from_the_photo_stage_shows_the_plating_panel_with_nothing_selected_and_no_filter()
    {
        LoadTable();
        var plating = Watch<bool>(root.PlatingPanel, "Visible");
        var photo = Watch<bool>(root.PhotoPanel, "Visible");
        root.CurrencyBar.BalanceDollars = 100;
        Place("Base", "plate");
        Place("Main", "cake");
        root.PlatingPanel.TakePhoto();
        Assert.Equal((false, true), (plating[^1], photo[^1]));
        Assert.True(logic.SelectedPropBubble == null);

        var filter = new com.quorvane.foodgame.filters.FilterDefinition { name = "Toasty" };
        // Sets a filter and, below, a selection, because taking the photo had already cleared the
        // selection; without them the checks after cancelling would pass with nothing having been
        // reset.
        logic.SetFilter(filter, 0.5f);
        Assert.Same(filter, logic.SceneCamera!.Filter);
        logic.Select(Bubble("Side"));
        root.PhotoPanel.OnCancelPhoto();
        Assert.Equal((true, false), (plating[^1], photo[^1]));
        Assert.True(logic.SelectedPropBubble == null);
        Assert.Null(logic.SceneCamera.Filter);
    }

    [Fact]
    public void A_table_with_a_content_mistake_says_so_and_offers_the_way_back()
    {
        using var log = Log.Capture();
        // Breaks the table by taking the anchor from one bubble. Replace leaves the text as it was
        // when nothing matches, so if the scene's wording changes, the table stays sound and the
        // popup check fails.
        LoadTable(tableScene: TableScene().Replace("worldPositionParentTransform: { ref: /Anchors/Side }", "worldPositionParentTransform: null"));
        Assert.Equal(Libraries.StaticStrings.StringLibrary["ERROR_TABLE"], Watch<string>(root.Popup, "TextMessage")[^1]);
        Assert.False(Watch<bool>(root.PlatingPanel, "Visible")[^1]);
    }
}
