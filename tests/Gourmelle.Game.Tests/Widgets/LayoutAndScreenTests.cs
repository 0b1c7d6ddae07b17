/*
 * Checks components that size or place interface elements from the screen's shape, the safe area,
 * a grid's bound or the characters of a text. A test usually sets the resolution first if it
 * matters, loads a small scene through LoadCanvas, and reads the resulting anchors, cell sizes or
 * positions. To learn whether a component works again later, several tests change the screen, a
 * size, a child or a text and look once more. Some overwrite a result by hand: the odd value
 * survives as long as nothing is recalculated, and its disappearance proves a new calculation.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.utils.ui;

namespace Gourmelle.Game.Tests.Widgets;

public class LayoutAndScreenTests : WidgetTest
{
    // ---- PanelScaler ----

    const string PANELS = """
              - name: Window
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                components:
                  - type: PanelScaler
                    fields: { _middle: { ref: Middle }, _bottom: { ref: Bottom }, _scaler: { ref: .., component: CanvasScaler }, _ratioLimit: 0.75 }
                children:
                  - { name: Middle, rect: { anchorMin: [0, 0], anchorMax: [1, 1] } }
                  - { name: Bottom, rect: { anchorMin: [0, 0], anchorMax: [1, 1] } }
        """;

    // The middle panel takes m = min(limit + 0.1 below a ratio of 6, else the limit; the ratio) of the window's height.
    [Theory]
    [InlineData(1080, 1920, 0.4375f, 1f)]
    [InlineData(1080, 1080, 0.15f, 0f)]
    [InlineData(1920, 1080, 0.15f, 0f)]
    [InlineData(1440, 1920, 0.25f, 1f)]
    [InlineData(1800, 240, 0.25f, 0f)]
    public void The_window_is_split_by_its_ratio_and_the_scaler_matches_by_the_screens(int width, int height, float split, float match)
    {
        // Set before loading, so that the components find this shape when they start; the test
        // itself steps no frame before it checks.
        Screen.SetResolution(width, height);
        LoadCanvas(PANELS);

        var middle = Rect("Canvas/Window/Middle");
        var bottom = Rect("Canvas/Window/Bottom");
        // The split is 1 − m, with the ratio being width by height. 1080 by 1920 is 0.5625, below
        // 0.85, so 1 − 0.5625 = 0.4375. A square gives 1 − 0.85 = 0.15. 1800 by 240 is 7.5, past
        // 6, so the plain limit applies: 1 − 0.75 = 0.25.
        AssertNear(split, middle.anchorMin.y, 1e-5f);
        Assert.Equal((0f, 1f, 1f), (middle.anchorMin.x, middle.anchorMax.x, middle.anchorMax.y));
        Assert.Equal(Vector2.zero, bottom.anchorMin);
        // The bottom panel ends exactly where the middle one begins, so the two cover the window
        // with neither gap nor overlap.
        AssertNear(split, bottom.anchorMax.y, 1e-5f);
        Assert.Equal(1f, bottom.anchorMax.x);
        // The scaler's match is 1 for the upright shapes, up to a ratio of 0.75, and 0 from the
        // square onwards.
        Assert.Equal(match, Get<CanvasScaler>("Canvas").matchWidthOrHeight);
    }

    [Fact]
    public void The_split_follows_a_new_window_shape_and_only_then()
    {
        LoadCanvas(PANELS);
        var middle = Rect("Canvas/Window/Middle");
        // An anchor the scaler would not produce serves as a marker: if it survives the frame,
        // nothing was worked out again.
        middle.anchorMin = new Vector2(0, 0.9f);
        host.Step(Frame);
        Assert.Equal(new Vector2(0, 0.9f), middle.anchorMin);

        Screen.SetResolution(1920, 1080);
        host.Step(2, Frame);
        // 1920 by 1080 is a ratio of about 1.78, so the middle takes 0.85 and the marker value is
        // replaced by 0.15.
        AssertNear(0.15f, middle.anchorMin.y, 1e-5f);
    }

    // ---- ScreenMatchSetter and SetAspectRatio ----

    // curves: the pixel one rises from 0 at 0 to 1 at 2000, the relative one from 0 at 0 to 1 at 2 (straight lines)
    [Theory]
    [InlineData(1080, 1920, true, false, 0.96f)]
    [InlineData(1080, 1920, false, false, 0.54f)]
    [InlineData(1080, 1920, true, true, 0.5f)]
    [InlineData(540, 1920, false, true, 0.25f)]
    [InlineData(1999, 1000, true, false, 0.5f)]
    [InlineData(2000, 1000, true, false, 1f)]
    [InlineData(2400, 1000, false, true, 1f)]
    public void The_scaler_match_follows_the_screen_size_and_is_the_height_on_very_wide_screens(int width, int height, bool useHeight, bool relative, float match)
    {
        Screen.SetResolution(width, height);
        // A curve key is time, value and two tangents. The tangents equal the slope, 1/2000 for
        // the pixel curve and 1/2 for the relative one, which keeps the lines straight.
        LoadCanvas("", canvasComponents: $$"""
            { type: ScreenMatchSetter, fields: { _useHeight: {{B(useHeight)}}, _useRelativeToReference: {{B(relative)}},
                    _resolutionToMatch: [[0, 0, 0.0005, 0.0005], [2000, 1, 0.0005, 0.0005]], _relativeResolutionToMatch: [[0, 0, 0.5, 0.5], [2, 1, 0.5, 0.5]] } }
            """);

        // By pixels, a height of 1920 gives 1920 / 2000 = 0.96 and a width of 1080 gives 0.54.
        // Relative values divide by the reference of 1080 by 1920 first, so a width of 540 is 0.5
        // and the curve gives 0.25. The wide rule starts at exactly twice the height: 1999 by 1000
        // still follows the curve to 0.5, while 2000 by 1000 gives 1.
        AssertNear(match, Get<CanvasScaler>("Canvas").matchWidthOrHeight, 1e-4f);
    }

    /// <summary>
    /// C# would write a bool as True or False with a capital; the scene text uses the lower-case
    /// words.
    /// </summary>
    static string B(bool b) => b ? "true" : "false";

    // curve: the share kept rises straight from 0 at ratio 0 to 1 at ratio 1
    [Theory]
    [InlineData(1080, 1920, 0.4375f)]
    [InlineData(1920, 1080, 0f)]
    public void The_left_edge_is_padded_by_the_screen_ratio(int width, int height, float anchorX)
    {
        Screen.SetResolution(width, height);
        LoadCanvas("""
                  - name: Panel
                    rect: { anchorMin: [0.1, 0.2], anchorMax: [0.9, 0.8] }
                    components: [ { type: SetAspectRatio, fields: { _ratioToPaddingCurve: [[0, 0, 1, 1], [1, 1, 1, 1]] } } ]
            """);

        var panel = Rect("Canvas/Panel");
        // The anchor is 1 minus the share kept: 1080 / 1920 = 0.5625 leaves 0.4375. A ratio of
        // 1.78 lies beyond the last key, where the curve stays at 1, so no padding is left. The
        // loaded 0.1 is replaced, not added to.
        AssertNear(anchorX, panel.anchorMin.x, 1e-4f);
        Assert.Equal(0.2f, panel.anchorMin.y);
        Assert.Equal(new Vector2(0.9f, 0.8f), panel.anchorMax);
    }

    // ---- SetCanvasBounds ----

    [Fact]
    public void Panels_fit_the_safe_area_when_it_changes()
    {
        LoadCanvas("""
                  - name: Bounds
                    rect: {}
                    components: [ { type: SetCanvasBounds, fields: { panels: [ { ref: ../Top }, { ref: ../Bottom } ] } } ]
                  - { name: Top, rect: { anchorMin: [0.2, 0.5], anchorMax: [0.8, 0.9] } }
                  - { name: Bottom, rect: { anchorMin: [0.2, 0.1], anchorMax: [0.8, 0.5] } }
            """);
        // the desktop's safe area is the whole screen
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.safeArea);
        // The panels start with different anchors and both end up spanning 0 to 1, as the safe
        // area fills the screen.
        foreach (var panel in new[] { Rect("Canvas/Top"), Rect("Canvas/Bottom") })
        {
            Assert.Equal(Vector2.zero, panel.anchorMin);
            Assert.Equal(Vector2.one, panel.anchorMax);
        }

        // an unchanged area is not applied again
        Rect("Canvas/Top").anchorMax = new Vector2(0.5f, 0.5f);
        host.Step(Frame);
        Assert.Equal(new Vector2(0.5f, 0.5f), Rect("Canvas/Top").anchorMax);
        Screen.SetResolution(1920, 1080);
        host.Step(Frame);
        // The new area is again the whole of the new screen, so the anchors come out full once
        // more and overwrite the 0.5.
        Assert.Equal(Vector2.one, Rect("Canvas/Top").anchorMax);
    }

    // ---- grids ----

    [Theory]
    [InlineData("FixedColumnCount", 3, 190f)]
    [InlineData("FixedRowCount", 4, 80f)]
    [InlineData("Flexible", 3, 100f)]
    public void Grid_cells_are_squares_that_fill_the_bound(string constraint, int count, float side)
    {
        LoadCanvas($$"""
                  - name: Bound
                    rect: { sizeDelta: [600, 400] }
                  - name: Grid
                    rect: { sizeDelta: [600, 400] }
                    components:
                      - { type: GridLayoutGroup, fields: { constraint: {{constraint}}, constraintCount: {{count}}, spacing: [10, 20], cellSize: [100, 100] } }
                      - { type: GridResizeToFit, fields: { _bounds: { ref: ../Bound } } }
            """);

        // The gap is taken off once for each cell, not only between cells: 600 / 3 − 10 = 190 for
        // three columns, and 400 / 4 − 20 = 80 for four rows. A flexible grid has no fixed count
        // to divide by and keeps its loaded 100.
        Assert.Equal(new Vector2(side, side), Get<GridLayoutGroup>("Canvas/Grid").cellSize);
    }

    [Fact]
    public void Grid_cells_are_worked_out_again_when_the_grid_is_resized()
    {
        LoadCanvas("""
                  - name: Grid
                    rect: { sizeDelta: [600, 400] }
                    components:
                      - { type: GridLayoutGroup, fields: { constraint: FixedColumnCount, constraintCount: 2, spacing: [0, 0] } }
                      - { type: GridResizeToFit, fields: { _bounds: { ref: . } } }
            """);
        // The grid is its own bound here, so the side is 600 / 2 = 300 without spacing.
        Assert.Equal(new Vector2(300, 300), Get<GridLayoutGroup>("Canvas/Grid").cellSize);

        Rect("Canvas/Grid").sizeDelta = new Vector2(500, 400);
        // No frame is stepped after the resize, so the cells must be worked out as part of the
        // size change: 500 / 2 = 250.
        Assert.Equal(new Vector2(250, 250), Get<GridLayoutGroup>("Canvas/Grid").cellSize);
    }

    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(3, 3, 4)]
    [InlineData(7, 4, 4)]
    public void The_grid_has_as_many_columns_as_children_up_to_the_limit(int children, int columns, int columnsWithOneMore)
    {
        // The spaces in front put the cells at the depth the children list of the scene text below
        // expects; changing one indent means changing the other.
        var cells = string.Concat(Enumerable.Range(0, children).Select(i => $"              - {{ name: Cell{i}, rect: {{}} }}\n"));
        LoadCanvas("""
                  - name: Grid
                    rect: { sizeDelta: [600, 400] }
                    components:
                      - { type: GridLayoutGroup, fields: { constraint: FixedColumnCount, constraintCount: 1 } }
                      - { type: DynamicGridResize, fields: { _maxConstraintCount: 4 } }
                    children:

            """ + cells);
        var grid = Get<GridLayoutGroup>("Canvas/Grid");
        // The grid is loaded with a count of 1, so 2, 3 or 4 can only come from the resizing
        // component.
        Assert.Equal(columns, grid.constraintCount);

        var cell = new SceneObject("Extra");
        // The added child is noticed by the next frame: two children become three columns, three
        // become four, and seven stay at the limit of 4.
        cell.AddComponent<UIRect>().SetParent(grid.transform, false);
        host.Step(Frame);
        Assert.Equal(columnsWithOneMore, grid.constraintCount);
    }

    // ---- text-driven placement ----

    [Fact]
    public void A_rect_keeps_as_wide_as_its_text_from_the_end_of_the_frame()
    {
        LoadCanvas("""
                  - name: Badge
                    rect: { sizeDelta: [100, 60] }
                    components: [ { type: MatchWidth, fields: { _text: { ref: Label }, _addWidth: 40 } } ]
                    children:
                      - name: Label
                        rect: { sizeDelta: [100, 60] }
                        components: [ { type: RichText, fields: { text: "12", fontSize: 40, horizontalOverflow: Overflow } } ]
            """);
        var label = Get<RichText>("Canvas/Badge/Label");
        var badge = Rect("Canvas/Badge");
        host.Step(Frame);
        // The expected width comes from the label's own measure plus the added 40, so the test
        // holds no number that depends on the font.
        float shortWidth = label.renderedWidth + 40;
        AssertNear(shortWidth, badge.rect.width);

        label.text = "12 <b>345</b> 678";
        host.Step(2, Frame);
        // Makes sure the new text really is much wider, as otherwise the next check could pass
        // with a badge that never moved.
        Assert.True(label.renderedWidth + 40 > shortWidth + 100);
        AssertNear(label.renderedWidth + 40, badge.rect.width);
        Assert.Equal(60f, badge.rect.height);
    }

    // the marker goes to the middle of the first run of shown digits
    [Theory]
    [InlineData("Score: 1234 pts", 7, 4)]
    [InlineData("12 of <b>345</b>", 0, 2)]
    [InlineData("<color=#FF0000>x</color>99", 1, 2)]
    [InlineData("no digits here", 0, 0)]
    public void A_marker_is_centred_on_the_digits_of_a_text(string text, int first, int count)
    {
        LoadCanvas($$"""
                  - name: Marker
                    rect: { anchoredPosition: [-300, -300], sizeDelta: [10, 10] }
                  - name: Label
                    rect: { sizeDelta: [800, 100] }
                    components:
                      - { type: RichText, fields: { text: "{{text}}", fontSize: 50 } }
                      - { type: AlignToNumberCharacters, fields: { _aligned: { ref: ../Marker } } }
            """);
        // The first and count values index the shown characters, without tags: in the coloured
        // text x is character 0 and the digits start at 1. In "12 of 345" only the first run
        // counts, so the later digits must not pull the marker.
        var label = Get<RichText>("Canvas/Label");
        var marker = Rect("Canvas/Marker");
        host.Step(Frame);

        if (count == 0)
        {
            // With no digits to aim at, the marker has to stay where the scene put it.
            Assert.Equal(new Vector2(-300, -300), marker.anchoredPosition);
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        // Starting from the opposite extremes lets the first corner set both bounds.
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            // Guards the test's own data: a wrong index in a row fails here rather than as a
            // puzzling position below.
            Assert.True(char.IsDigit(label.GetCharacter(i)));
            label.GetCharacterWorldCorners(i, corners);
            foreach (var c in corners)
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }
        var centre = (min + max) * 0.5f;
        // Compared in world space, since the corners are world positions and the marker is not a
        // child of the label.
        AssertNear(centre.x, marker.position.x, 1e-3f);
        AssertNear(centre.y, marker.position.y, 1e-3f);
    }

    [Fact]
    public void Without_a_marker_the_digits_aligner_warns()
    {
        // Capturing has to start before loading, because the warning is expected by the time
        // LoadCanvas returns, without a further frame.
        using var log = Log.Capture();
        LoadCanvas("""
                  - name: Label
                    rect: { sizeDelta: [800, 100] }
                    components: [ { type: RichText, fields: { text: "42" } }, { type: AlignToNumberCharacters } ]
            """);
        Assert.True(log.Contains(LogLevel.Warning, "Aligned must be assigned"));
    }
}
