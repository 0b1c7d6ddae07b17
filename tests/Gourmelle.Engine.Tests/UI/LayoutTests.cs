/*
 * Compares canvas scaling, layout groups, size fitters and rebuild timing with numbers worked out
 * by hand. The tests build a canvas and a box, fill it with children, often through Item, and run
 * a layout pass before reading any rectangle. That pass is forced where only the geometry matters,
 * and comes from stepping the host where the subject is when layout runs. World y grows upwards,
 * so rows counted from the top are subtracted from the box's height.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class LayoutTests : UITest
{
    [Theory]
    // reference 1080 x 1920 on a 540 x 1200 window: width ratio 0.5, height ratio 0.625
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0.625f)]
    [InlineData(0.5f, 0.559017f)] // blended in log space: sqrt(0.5 * 0.625)
    public void Scaler_matches_width_height_or_a_blend(float match, float expectedScale)
    {
        SetScreen(540, 1200);
        var canvas = MakeCanvas(reference: new Vector2(1080, 1920), match: match);
        AssertNear(expectedScale, canvas.scaleFactor, 1e-4f);
        // the canvas covers the window in canvas units
        var root = (UIRect)canvas.transform;
        // The canvas size is the window divided by the scale: matching width gives 1080 x 2400
        // units, matching height 864 x 1920. In world space both still cover the same 540 x 1200
        // pixels.
        AssertNear(540 / expectedScale, root.rect.width, 0.01f);
        AssertNear(1200 / expectedScale, root.rect.height, 0.01f);
        AssertRect(new Rect(0, 0, 540, 1200), WorldRect(root));
        // a 1080-unit-wide bar is exactly the window's width only when matching width
        var bar = MakeRect("Bar", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1080, 100));
        // Matching width, the bar is 540 pixels wide; matching height it is 675 and sticks out of
        // the window.
        AssertNear(1080 * expectedScale, WorldRect(bar).width);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios, so the canvas grows to 1080 x 2400 and the whole
    /// reference fits. Shrink takes the larger, and the canvas of 864 x 1920 is narrower than the
    /// reference.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0.625f)]
    public void Scaler_expand_and_shrink_keep_the_reference_inside_or_around_the_window(CanvasScaler.ScreenMatchMode mode, float expected)
    {
        SetScreen(540, 1200);
        var canvas = MakeCanvas(reference: new Vector2(1080, 1920));
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = mode;
        // The mode changes after the canvas was made, so the scale has to be worked out again
        // before it is read.
        Canvas.ForceUpdateCanvases();
        AssertNear(expected, canvas.scaleFactor, 1e-4f);
    }

    /// <summary>
    /// Makes a child whose own size is 10 x 10, so any other size read later was given by the
    /// group. A flexible size of -1 makes no claim on spare room, as the fixed item in the vertical
    /// test shows.
    /// </summary>
    UIRect Item(UIRect parent, string name, float w, float h, float flexW = -1, float flexH = -1)
    {
        var r = MakeRect(name, parent, 10, 10);
        var e = Add<LayoutElement>(r);
        e.preferredWidth = w;
        e.preferredHeight = h;
        e.flexibleWidth = flexW;
        e.flexibleHeight = flexH;
        return r;
    }

    /// <summary>
    /// The items and their gap take 305 of the 370 units between the side paddings, and the row
    /// takes 60 of the 230 between top and bottom. Centred, that starts the row at 10 + 32.5 = 42.5
    /// with its top at 270 - 85 = 185.
    /// </summary>
    [Theory]
    // padding left 10, right 20, top 30, bottom 40; spacing 5; items 100x50, 200x60; box 400 x 300 at the origin
    [InlineData(TextAnchor.UpperLeft, 10, 300 - 30)]
    [InlineData(TextAnchor.MiddleCenter, 10 + (400 - 30 - 305) / 2f, 300 - 30 - (300 - 70 - 60) / 2f)]
    [InlineData(TextAnchor.LowerRight, 10 + (400 - 30 - 305), 40 + 60)]
    public void Horizontal_group_applies_padding_spacing_and_alignment(TextAnchor alignment, float firstLeft, float rowTop)
    {
        var canvas = MakeCanvas();
        // Anchored to the lower left corner with its centre at half its size, the box starts at
        // the world origin, so the expected values need no offset.
        var box = MakeRect("Box", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(200, 150), new Vector2(400, 300));
        var group = Add<HorizontalLayoutGroup>(box);
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        group.childAlignment = alignment;
        // With forced expansion the spare width would be shared among the items, leaving nothing
        // for the alignment to place.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Item(box, "A", 100, 50);
        var b = Item(box, "B", 200, 60);
        Canvas.ForceUpdateCanvases();

        var ra = WorldRect(a);
        var rb = WorldRect(b);
        AssertNear(firstLeft, ra.xMin);
        AssertNear(100, ra.width);
        AssertNear(ra.xMax + 5, rb.xMin);
        AssertNear(200, rb.width);
        // each child sits in the row by the vertical alignment; the row is as tall as the tallest child
        float align = (int)alignment / 3 * 0.5f;
        // The alignment's row gives 0, 0.5 or 1. A is 10 shorter than B, so its top lies 0, 5 or
        // 10 below the top of the row.
        AssertNear(rowTop - (60 - 50) * align, ra.yMax);
        AssertNear(rowTop, rb.yMax);
        // The preferred size is the content plus the padding, 335 x 130, whatever the box's actual
        // 400 x 300.
        Assert.Equal(100 + 5 + 200 + 30, group.preferredWidth);
        Assert.Equal(60 + 70, group.preferredHeight);
    }

    [Fact]
    public void Vertical_group_shares_spare_room_by_flexible_size_and_a_fitter_sizes_to_preferred()
    {
        var canvas = MakeCanvas();
        var box = MakeRect("Box", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(200, 500), new Vector2(200, 1000));
        var group = Add<VerticalLayoutGroup>(box);
        group.spacing = 10;
        // Without this the fixed item would get a share of the spare height too.
        group.childForceExpandHeight = false;
        var fixedItem = Item(box, "Fixed", 50, 100);
        var one = Item(box, "One", 50, 100, flexH: 1);
        var three = Item(box, "Three", 50, 100, flexH: 3);
        Canvas.ForceUpdateCanvases();
        // 1000 - 300 - 20 = 680 spare: a quarter and three quarters
        AssertNear(100, WorldRect(fixedItem).height);
        AssertNear(100 + 170, WorldRect(one).height);
        AssertNear(100 + 510, WorldRect(three).height);
        AssertNear(1000, WorldRect(fixedItem).yMax);
        // widths fill the box (force expand width stays on)
        AssertNear(200, WorldRect(one).width);

        var fitter = Add<ContentSizeFitter>(box);
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();
        // The fitter shrinks the box to three items of 100 and two gaps of 10. No spare room is
        // left, so the flexible items fall back to their preferred 100.
        AssertNear(320, box.rect.height);
        AssertNear(100, WorldRect(three).height);

        // switching a child off closes the gap at the next pass
        one.sceneObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        // Two items and one gap remain: 200 + 10.
        AssertNear(210, box.rect.height);
    }

    /// <summary>
    /// Along the horizontal axis cells fill row by row: with three columns cell 4 is at 4 % 3 = 1,
    /// 4 / 3 = 1. Two fixed rows need four columns for seven cells, so cell 5 is at 1, 1. Along the
    /// vertical axis they fill columns of two, which puts cell 5 in column 2, row 1. Starting at
    /// LowerRight, cell 0 takes the last place of the 3 x 3 block, which itself stays at the box's
    /// upper left.
    /// </summary>
    [Theory]
    // 7 cells of 100 x 50, spacing 10 x 5, in a 1000 x 1000 box: index of a cell -> its column and row
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 1, 1)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 6, 0, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 5, 1, 1)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 0, 2, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 5, 2, 1)]
    public void Grid_places_cells_by_constraint_corner_and_axis(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, int index, int column, int row)
    {
        var canvas = MakeCanvas();
        var box = MakeRect("Grid", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(500, 500), new Vector2(1000, 1000));
        var grid = Add<GridLayoutGroup>(box);
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.startCorner = corner;
        grid.startAxis = axis;
        var cells = new UIRect[7];
        for (int i = 0; i < cells.Length; i++) cells[i] = MakeRect("Cell" + i, box, 10, 10);
        Canvas.ForceUpdateCanvases();

        var r = WorldRect(cells[index]);
        // A step is the cell plus its spacing, 110 across and 55 down. The rectangle is given by
        // its lower edge, so row 2 starts at 1000 - 50 - 110 = 840.
        AssertRect(new Rect(column * 110, 1000 - 50 - row * 55, 100, 50), r);
    }

    [Fact]
    public void Grid_reports_the_height_its_rows_need()
    {
        var canvas = MakeCanvas();
        // The height of 10 is far too small on purpose of the check: the result has to come from
        // the fitter. Three columns need 320 of the 330 units, and a fourth would need 430.
        var box = MakeRect("Grid", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(500, 500), new Vector2(330, 10));
        var grid = Add<GridLayoutGroup>(box);
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(0, 0, 8, 2);
        Add<ContentSizeFitter>(box).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 7; i++) MakeRect("Cell" + i, box, 10, 10);
        Canvas.ForceUpdateCanvases();
        // flexible: three columns fit in 330, so seven cells take three rows
        AssertNear(10 + 3 * 50 + 2 * 5, box.rect.height);
    }

    [Fact]
    public void Layout_runs_only_when_something_is_dirty_and_can_be_forced()
    {
        var canvas = MakeCanvas();
        var box = MakeRect("Box", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(200, 150), new Vector2(400, 300));
        var group = Add<HorizontalLayoutGroup>(box);
        // The counter sits on the box itself, so each layout pass over the box asks it once for
        // its horizontal input.
        var counter = Add<CountingElement>(box);
        Item(box, "A", 100, 50);
        host.Step(Frame);
        // The count after the first frame is taken as the baseline, so the test does not depend on
        // how many passes the setup needs.
        int after = counter.calculations;
        host.Step(5, Frame);
        Assert.Equal(after, counter.calculations);

        group.spacing = 3;
        host.Step(Frame);
        // One changed property costs exactly one pass.
        Assert.Equal(after + 1, counter.calculations);

        // Nothing is dirty at this point, yet the forced rebuild runs, and it does so before the
        // call returns.
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(after + 2, counter.calculations);
    }

    [Fact]
    public void A_row_inside_an_item_that_its_list_resizes_is_laid_out_again_in_the_same_frame()
    {
        // a list row of tiles; each tile (no group of its own) holds a centred row stretched across it
        var canvas = MakeCanvas();
        var list = MakeRect("List", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(300, 50), new Vector2(600, 100));
        var group = Add<HorizontalLayoutGroup>(list);
        group.childForceExpandWidth = false;
        // The row is stretched by its anchors, so its width follows the tile, which the list's
        // group sizes. The row's own group therefore has to run again after the tile has changed.
        UIRect Tile(string name)
        {
            var tile = Item(list, name, 600, 100, flexW: 1);
            var row = MakeRect("Row", tile, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
            Add<HorizontalLayoutGroup>(row).childAlignment = TextAnchor.MiddleCenter;
            Item(row, "Amount", 40, 20);
            return tile;
        }
        var first = Tile("First");
        host.Step(Frame);
        // A lone tile fills the 600-unit list, so the centred item sits at 300.
        Assert.Equal(300, WorldRect(first.Find("Row/Amount")!.GetComponent<UIRect>()!).center.x, 1);

        // a second tile halves the first: its row follows at once, not only when something else marks it
        Tile("Second");
        host.Step(Frame);
        // Both tiles prefer 600 but share 600, so each gets 300 and the first one's centre moves
        // to 150. The item inside must have moved there within the single frame stepped above.
        Assert.Equal(150, WorldRect(first).center.x, 1);
        Assert.Equal(150, WorldRect(first.Find("Row/Amount")!.GetComponent<UIRect>()!).center.x, 1);
    }

    /// <summary>
    /// Counts layout passes without taking part in them: the sizes and the priority are all -1, so
    /// it asks for no room of its own. Only the horizontal call is counted, since counting the
    /// vertical one too would add two per pass.
    /// </summary>
    sealed class CountingElement : UIBehaviour, ILayoutElement
    {
        public int calculations;
        public void CalculateLayoutInputHorizontal() => calculations++;
        public void CalculateLayoutInputVertical() { }
        public float minWidth => -1;
        public float preferredWidth => -1;
        public float flexibleWidth => -1;
        public float minHeight => -1;
        public float preferredHeight => -1;
        public float flexibleHeight => -1;
        public int layoutPriority => -1;
    }
}
