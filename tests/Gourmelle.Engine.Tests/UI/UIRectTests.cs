/*
 * Pins down how UIRect turns anchors, pivot, anchored position and size into a place on the
 * screen, and how writes through other properties come back as those values. The tests build rects
 * with the UITest helpers under a canvas where one unit is one pixel, so WorldRect can be compared
 * with plain pixel numbers counted from the lower-left corner. They cover screen changes, offsets,
 * transform writes, corners, scene text and reparenting. Where the screen changes under an
 * existing canvas, the canvases are updated before anything is read.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class UIRectTests : UITest
{
    // a child of a 1:1 canvas of the given size; expected world rect in screen pixels
    public static TheoryData<int, int, float[], float[], float[], float[], float[], float[]> AnchorCases => new()
    {
        // stretched with 10-pixel insets: follows the screen
        { 1080, 1920, [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -20], [10, 10, 1060, 1900] },
        { 540, 960, [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -20], [10, 10, 520, 940] },
        // pinned to the top-right corner with a pivot there: keeps its size
        { 1080, 1920, [1, 1], [1, 1], [1, 1], [-30, -40], [200, 100], [850, 1780, 200, 100] },
        { 800, 600, [1, 1], [1, 1], [1, 1], [-30, -40], [200, 100], [570, 460, 200, 100] },
        // a bottom band: full width, fixed height
        { 720, 1280, [0, 0], [1, 0], [0.5f, 0], [0, 50], [0, 120], [0, 50, 720, 120] },
        // centred, offset by the anchored position
        { 1000, 1000, [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100, -50], [300, 200], [450, 350, 300, 200] },
        // anchors spanning the middle half horizontally
        { 1200, 800, [0.25f, 0.5f], [0.75f, 0.5f], [0.5f, 0.5f], [0, 0], [0, 80], [300, 360, 600, 80] },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchored_rects_follow_the_canvas_size(int w, int h, float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        // The screen is sized before the canvas is made, because MakeCanvas brings the canvas up
        // to date at once.
        SetScreen(w, h);
        var canvas = MakeCanvas();
        // Anchors are fractions of the canvas, and the anchored position leads from there to the
        // pivot. For the 800 by 600 corner case the anchor is (800, 600), the pivot lands at (770,
        // 560), and taking off the size of 200 by 100 gives the lower-left corner (570, 460).
        var r = MakeRect("R", canvas.transform, new Vector2(aMin[0], aMin[1]), new Vector2(aMax[0], aMax[1]),
            new Vector2(pos[0], pos[1]), new Vector2(size[0], size[1]), new Vector2(pivot[0], pivot[1]));
        Canvas.ForceUpdateCanvases();
        // The last array is x, y, width and height, not two corners.
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), WorldRect(r));
    }

    [Fact]
    public void Resizing_the_screen_moves_and_resizes_anchored_children_and_tells_them()
    {
        SetScreen(1000, 1000);
        var canvas = MakeCanvas();
        // Stretched over the canvas and 100 smaller each way, which leaves 50 on every side.
        var panel = MakeRect("Panel", canvas.transform, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-100, -100));
        var corner = MakeRect("Corner", panel, Vector2.one, Vector2.one, new Vector2(-10, -10), new Vector2(20, 20), Vector2.one);
        int panelChanges = 0;
        // Subscribed before the first update. The final count of 1 therefore also shows that this
        // update, with the screen unchanged, raises nothing.
        panel.dimensionsChanged += _ => panelChanges++;
        Canvas.ForceUpdateCanvases();

        SetScreen(600, 400);
        Canvas.ForceUpdateCanvases();

        // 600 - 100 by 400 - 100, starting at 50.
        AssertRect(new Rect(50, 50, 500, 300), WorldRect(panel));
        // The panel's top-right corner is now (550, 350). The inset of 10 puts the pivot at (540,
        // 340), and the size of 20 gives (520, 320).
        AssertRect(new Rect(520, 320, 20, 20), WorldRect(corner));
        // Width and height both change, yet the panel is told once.
        Assert.Equal(1, panelChanges);
    }

    [Fact]
    public void Offsets_edges_and_sizes_are_views_of_the_same_values()
    {
        var canvas = MakeCanvas();
        // An off-centre pivot, so that arithmetic which silently assumes the middle would give
        // wrong numbers here.
        var r = MakeRect("R", canvas.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0.25f, 0.75f));
        r.offsetMin = new Vector2(10, 20);
        r.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 1080 - 40, 1920 - 60), WorldRect(r));
        // The size delta is offsetMax - offsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), r.sizeDelta);

        // The inset is measured down from the parent's top edge, so the rect's top goes to 1920 -
        // 100 and its height becomes 300.
        r.SetInsetAndSizeFromParentEdge(UIRect.Edge.Top, 100, 300);
        Assert.Equal(1920 - 100, WorldRect(r).yMax);
        Assert.Equal(300, WorldRect(r).height);

        // The number is the final width, not a size delta, even though the rect was made with
        // stretched anchors.
        r.SetSizeWithCurrentAnchors(UIRect.Axis.Horizontal, 500);
        Assert.Equal(500, r.rect.width);
    }

    [Fact]
    public void Writing_the_local_position_through_the_transform_moves_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var r = MakeRect("R", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(100, 100), new Vector2(50, 50));
        // Adds a difference and does not set a value, so the test need not know where the parent's
        // local origin lies. The same shift must show in the anchored position: 100 + 5 and 100 -
        // 5, with z kept apart.
        r.localPosition += new Vector3(5, -5, 2);
        Assert.Equal(new Vector2(105, 95), r.anchoredPosition);
        Assert.Equal(2, r.anchoredPosition3D.z);

        // The anchors sit on the canvas's lower-left corner, so the world position of the pivot
        // and the anchored position are the same numbers.
        r.position = new Vector3(10, 10, 0); // world: screen pixels
        Assert.Equal(new Vector2(10, 10), r.anchoredPosition);
    }

    [Fact]
    public void Corners_run_bottom_left_top_left_top_right_bottom_right_and_follow_rotation_and_scale()
    {
        var canvas = MakeCanvas();
        var r = MakeRect("R", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(200, 100), new Vector2(40, 20));
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        // Centre (200, 100) and size 40 by 20 give x 180 to 220 and y 90 to 110.
        Assert.Equal(new Vector3(180, 90, 0), corners[0]);
        Assert.Equal(new Vector3(180, 110, 0), corners[1]);
        Assert.Equal(new Vector3(220, 110, 0), corners[2]);
        Assert.Equal(new Vector3(220, 90, 0), corners[3]);

        r.localScale = new Vector3(2, 2, 1);
        r.localRotation = Quaternion.Euler(0, 0, 90);
        r.GetWorldCorners(corners);
        // a quarter turn anticlockwise about the pivot: bottom-left goes to the bottom right
        Assert.True(Vector3.Distance(new Vector3(220, 60, 0), corners[0]) < 0.01f, corners[0].ToString());
    }

    [Fact]
    public void Rects_read_from_a_scene_file_place_themselves_and_their_children()
    {
        SetScreen(800, 600);
        host.LoadSceneFromText("Rects", """
            objects:
              - name: Canvas
                rect: {}
                components:
                  - type: Canvas
                  - type: CanvasScaler
                    fields: { uiScaleMode: ConstantPixelSize }
                children:
                  - name: Panel
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], offsetMin: [20, 30], offsetMax: [-20, -30] }
                    children:
                      - name: Badge
                        rect: { anchorMin: [1, 0], anchorMax: [1, 0], pivot: [1, 0], anchoredPosition: [-5, 5], sizeDelta: [40, 30], position: [0, 0, -3] }
            """);
        host.Step(Frame);
        var panel = (UIRect)SceneObject.Find("Canvas/Panel")!.transform;
        var badge = (UIRect)SceneObject.Find("Canvas/Panel/Badge")!.transform;
        // 800 - 40 by 600 - 60, since the offsets inset the panel by 20 at the sides and 30 above
        // and below.
        Assert.Equal(new Rect(20, 30, 760, 540), WorldRect(panel));
        // The anchor is the panel's lower-right corner (780, 30). Moved by (-5, 5), the pivot is
        // at (775, 35), and the width of 40 puts the left edge at 735. The zeros in the file's
        // position do not override the anchored position; only its z counts.
        Assert.Equal(new Rect(735, 35, 40, 30), WorldRect(badge));
        Assert.Equal(-3, badge.anchoredPosition3D.z);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_or_the_anchored_values_as_asked()
    {
        var canvas = MakeCanvas();
        var a = MakeRect("A", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(300, 300), new Vector2(200, 200));
        var b = MakeRect("B", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(700, 700), new Vector2(200, 200));
        var child = MakeRect("Child", a, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(20, 20));

        // The child's centre is at (310, 300) and must stay there under the new parent.
        child.SetParent(b, worldPositionStays: true);
        AssertRect(new Rect(300, 290, 20, 20), WorldRect(child));

        child.SetParent(a, worldPositionStays: false);
        // These values were worked out under B, whose centre is (700, 700): 310 - 700 and 300 -
        // 700. Back under A they are kept as they are, so the child's centre moves to (-90, -100).
        Assert.Equal(new Vector2(-390, -400), child.anchoredPosition);
        AssertRect(new Rect(-100, -110, 20, 20), WorldRect(child));
    }
}
