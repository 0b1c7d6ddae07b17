/*
 * Checks the draw list that a canvas builds from its tree of rects, masks, groups and graphics.
 * The tests lay out a small tree, have it batched by Canvas.ForceUpdateCanvases or by a stepped
 * frame, and then read positions, colours and texture coordinates from the batches' triangles. A
 * plain image takes two triangles, so the vertex counts here go up by 6 for each one drawn.
 * Batches are read only after an update, because a change merely marks the canvas dirty until
 * then.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Gourmelle.Engine.Tests.Rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>What canvases hand the device: clipped geometry, faded colours, few draws.</summary>
public class CanvasBatchTests : UITest
{
    /// <summary>
    /// Grows a box from inverted extremes over each vertex, so the first vertex sets all four
    /// sides. The batch must hold at least one vertex, or the extremes come back as they are.
    /// </summary>
    static Rect Bounds(UIBatch b)
    {
        var t = b.triangles;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in t)
        {
            x0 = MathF.Min(x0, v.position.x); y0 = MathF.Min(y0, v.position.y);
            x1 = MathF.Max(x1, v.position.x); y1 = MathF.Max(y1, v.position.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Fact]
    public void Nested_masks_clip_geometry_to_their_intersection_and_texture_coordinates_follow()
    {
        var canvas = MakeCanvas();
        // canvas space: the origin is the window's centre (the root's pivot)
        var outer = MakeRect("Outer", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 400));
        Add<RectMask>(outer);
        var inner = MakeRect("Inner", outer, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(300, 100));
        Add<RectMask>(inner);
        var wide = MakeRect("Wide", inner, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1000, 50));
        Add<RawImage>(wide);
        Canvas.ForceUpdateCanvases();

        var batch = Assert.Single(canvas.drawList.batches);
        // inner spans x 0..300, outer -200..200: the picture shows from 0 to 200
        var b = Bounds(batch);
        // Only x is cut: the picture's height of 50 fits inside both masks, which are 100 and 400
        // high.
        AssertRect(new Rect(0, -25, 200, 50), b);
        // the picture spans -350..650 in x: at x = 0 its texture coordinate is 0.35, at 200 it is 0.55
        foreach (var v in batch.triangles)
            AssertNear(0.35f + 0.2f * (v.position.x / 200f), v.uv.x, 1e-4f);
    }

    [Fact]
    public void Graphics_wholly_outside_their_mask_or_faded_out_are_not_drawn_yet_faded_ones_still_take_hits()
    {
        var canvas = MakeCanvas();
        var view = MakeRect("View", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(500, 500), new Vector2(200, 200));
        Add<RectMask>(view);
        // The position counts from the view's bottom-left corner at (400, 400), so this box is
        // centred on (1000, 1000), far outside the view's 400..600.
        var outside = MakeRect("Outside", view, Vector2.zero, Vector2.zero, new Vector2(600, 600), new Vector2(50, 50));
        Add<Image>(outside);
        var faded = MakeRect("Faded", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(100, 100), new Vector2(50, 50));
        Add<Image>(faded);
        Add<CanvasGroup>(faded).alpha = 0f;
        Canvas.ForceUpdateCanvases();
        Assert.Empty(canvas.drawList.batches);

        // Hit testing goes by the rect and not by what was drawn: the faded box covers 75..125 on
        // both axes and is found although no batch holds it.
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new Vector2(100, 100), hits);
        Assert.Equal("Faded", Assert.Single(hits).sceneObject!.name);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_group_that_ignores_its_parents_starts_again()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect("Outer", canvas.transform, 100, 100);
        Add<CanvasGroup>(outer).alpha = 0.5f;
        var mid = MakeRect("Mid", outer, 100, 100);
        Add<CanvasGroup>(mid).alpha = 0.5f;
        var img = Add<Image>(MakeRect("Image", mid, 10, 10));
        img.color = new Color(1, 1, 1, 0.8f);
        var fresh = MakeRect("Fresh", mid, 10, 10);
        var g = Add<CanvasGroup>(fresh);
        g.alpha = 0.5f;
        g.ignoreParentGroups = true;
        Add<Image>(fresh);
        Canvas.ForceUpdateCanvases();

        // Outer and Mid carry groups but no graphic, so the 12 vertices are Image's six followed
        // by Fresh's six, in sibling order. Index 6 is therefore the first vertex of Fresh.
        var tris = canvas.drawList.batches.SelectMany(b => b.triangles.ToArray()).ToList();
        Assert.Equal(12, tris.Count);
        Assert.Equal((byte)51, tris[0].color.a);  // 255 x 0.8 x 0.5 x 0.5
        Assert.Equal((byte)128, tris[6].color.a); // 255 x 0.5, the parents left out
    }

    [Fact]
    public void Moving_or_recolouring_batches_again_without_rebuilding_geometry_and_an_idle_canvas_does_nothing()
    {
        var canvas = MakeCanvas();
        var r = MakeRect("Panel", canvas.transform, 100, 100);
        var image = Add<Image>(r);
        host.Step(Frame);
        // The frame has to leave the canvas clean, or the dirty checks below could pass without
        // the change they are meant to notice.
        Assert.False(canvas.dirty);

        image.color = Color.red;
        Assert.True(canvas.dirty);
        Assert.False(image.verticesDirty); // a colour is applied while batching
        host.Step(Frame);
        Assert.Equal(new Color32(255, 0, 0, 255), canvas.drawList.batches[0].triangles[0].color);

        // The panel is 100 wide and centred, so its left edge moves from -50 to -40. The canvas
        // becomes dirty but the image's own vertices do not, as the position is applied while
        // batching too.
        r.anchoredPosition = new Vector2(10, 0);
        Assert.True(canvas.dirty);
        Assert.False(image.verticesDirty);
        host.Step(Frame);
        Assert.Equal(-40, canvas.drawList.batches[0].triangles[0].position.x, 3);
    }

    [Fact]
    public void Text_is_placed_on_whole_screen_pixels()
    {
        SetScreen(540, 960);
        var canvas = MakeCanvas(reference: new Vector2(1080, 1920));
        // The fractional offset and the odd width would put the glyphs between pixels at this
        // scale of 0.5: 0.3 units are 0.15 pixels, and half of 333 units is 83.25. Whole numbers
        // below can thus only come from snapping.
        var r = MakeRect("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.7f), new Vector2(333, 80));
        Add<Text>(r).text = "Crème";
        Canvas.ForceUpdateCanvases();
        var m = canvas.transform.localToWorldMatrix;
        var batch = Assert.Single(canvas.drawList.batches);
        // Batch positions are in canvas units, so they go through the canvas's matrix to become
        // screen pixels before they are compared with their rounded values.
        var first = m.MultiplyPoint3x4(batch.triangles[0].position);
        Assert.Equal(MathF.Round(first.x), first.x, 3);
        Assert.Equal(MathF.Round(first.y), first.y, 3);
    }

    /// <summary>
    /// The test compares these strings to choose its set-up, so a text changed here must be changed
    /// there as well. A string that matches no comparison, like the first, runs the plain opaque
    /// background.
    /// </summary>
    public static TheoryData<string, bool> Backdrops => new()
    {
        { "opaque, untextured, over the whole screen", true },
        { "translucent", false },
        { "textured", false },
        { "a pixel short of the screen", false },
        { "after another graphic", false },
    };

    // An opaque full-screen first graphic hides all before it, so it is drawn as a clear to its
    // colour; anything else that would show what lies under it must stay a draw.
    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_first_graphic_that_covers_the_screen_in_one_opaque_colour_becomes_a_clear(string kind, bool cleared)
    {
        var canvas = MakeCanvas();
        // Made before the background so that it comes first in drawing order; a clear in place of
        // the background would then wipe it out.
        if (kind == "after another graphic") Add<Image>(MakeRect("Badge", canvas.transform, 10, 10));
        // With anchors stretched over the whole parent, the size is the parent's size plus this
        // value, so -2 leaves a gap of one pixel on each side.
        var inset = kind == "a pixel short of the screen" ? -2f : 0f;
        var back = MakeRect("Background", canvas.transform, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(inset, inset));
        var colour = new Color32(255, 246, 236, 255);
        if (kind == "textured")
        {
            var image = Add<RawImage>(back);
            image.texture = Texture2D.blackTexture;
            // The tint is the same opaque colour as in the clearing case, so the texture alone
            // makes the difference.
            image.color = colour;
        }
        else Add<Image>(back).color = kind == "translucent" ? new Color32(255, 246, 236, 250) : colour;
        Add<Image>(MakeRect("Card", canvas.transform, 200, 100)).color = Color.red;
        host.Step(Frame);

        var drawn = canvas.drawList.batches.Sum(b => b.vertexCount);
        // Clears that go into a render target are left out of the count.
        var clears = RenderTestHost.device.commands.Where(c => c.kind == GraphicsCommandKind.Clear && c.target is null).ToList();
        if (cleared)
        {
            Assert.Equal(colour, canvas.drawList.backdrop);
            Assert.Equal(6, drawn); // the card alone
            Assert.Single(clears);
        }
        else
        {
            Assert.Null(canvas.drawList.backdrop);
            // Each graphic is 6 vertices: badge, background and card make 18, while background and
            // card make 12.
            Assert.Equal(kind == "after another graphic" ? 18 : 12, drawn);
            Assert.Empty(clears);
        }
    }
}
