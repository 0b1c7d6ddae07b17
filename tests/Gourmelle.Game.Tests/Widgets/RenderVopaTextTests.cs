/*
 * Checks that strings are drawn into render targets kept per id and handed back to a shared pool.
 * A test first loads a canvas holding the renderer, because the static drawing call returns null
 * without one, then draws and reads the null device's command list. That list is shared and
 * emptied before each draw, so its indexes count from the latest one. Giving targets back is
 * tested by asking the pool for targets of the same size and comparing references.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

/// <summary>Text drawn into render targets, seen through the null device's record of what was drawn where.</summary>
public class RenderVopaTextTests : WidgetTest
{
    /// <summary>Per drawn glyph: eight outline copies and the glyph, two triangles each.</summary>
    const int VerticesPerGlyph = 9 * 6;

    /// <summary>
    /// The default of 128 yields 128 × 16 targets, the size the pool tests below ask for by number.
    /// </summary>
    void LoadRenderer(int res = 128)
    {
        LoadCanvas($$"""
                  - name: Source
                    rect: { sizeDelta: [400, 60] }
                    components: [ { type: Text, fields: { text: "", fontSize: 14, alignment: MiddleCenter, horizontalOverflow: Overflow, verticalOverflow: Overflow } } ]
                  - name: Renderer
                    components:
                      - { type: RenderVopaText, fields: { _res: {{res}}, _sourceText: { ref: ../Source }, _material: widgets/RenderedTextGlyphs } }
            """);
    }

    static List<GraphicsCommand> commands => GraphicsDevice.nullDevice!.commands;

    /// <summary>
    /// Clears the record first, so a test must finish reading one draw's commands before it renders
    /// again.
    /// </summary>
    static RenderTarget Render(string text, int id)
    {
        commands.Clear();
        return RenderVopaText.RenderText(text, id)!;
    }

    /// <summary>
    /// The last case has a fraction: 100 / 8 = 12.5, and the target is expected to be 12 high.
    /// </summary>
    [Theory]
    [InlineData(128, 16)]
    [InlineData(256, 32)]
    [InlineData(100, 12)]
    public void Targets_are_an_eighth_as_high_as_wide_without_depth(int res, int height)
    {
        LoadRenderer(res);

        var target = Render("Gourmelle", 1);

        Assert.Equal((res, height, 0, RenderTargetFormat.ARGB32), (target.width, target.height, target.depth, target.format));
    }

    // spaces draw nothing: vertices for the shown glyphs only
    [Theory]
    [InlineData("Tarts", 5)]
    [InlineData("Ice cream", 8)]
    [InlineData(" a  b ", 2)]
    [InlineData("   ", 0)]
    public void Each_shown_glyph_is_drawn_nine_times_into_the_cleared_target(string text, int glyphs)
    {
        LoadRenderer();

        var target = Render(text, 3);

        // Filtering by target leaves out the closing switch back to the window, whose target is
        // null. Entry 0 is the switch to this target, so the clear is entry 1.
        var intoTarget = commands.Where(c => ReferenceEquals(c.target, target)).ToList();
        Assert.Equal(GraphicsCommandKind.Clear, intoTarget[1].kind);
        var draws = intoTarget.Where(c => c.kind == GraphicsCommandKind.DrawTriangles).ToList();
        // Summed, so the split into draw calls doesn't matter: "Ice cream" needs 8 × 54 = 432
        // vertices, and blank text passes with no draw at all.
        Assert.Equal(glyphs * VerticesPerGlyph, draws.Sum(d => d.vertexCount));
        Assert.All(draws, d => Assert.Equal((0, "RenderedTextGlyphs"), (d.pass, d.material!.name)));
        // the window is the target again afterwards
        Assert.Null(RenderTarget.active);
        Assert.Equal(GraphicsCommandKind.SetTarget, commands[^1].kind);
        Assert.Null(commands[^1].target);
    }

    [Fact]
    public void The_same_id_redraws_its_own_target_and_other_ids_get_their_own()
    {
        LoadRenderer();
        var first = Render("Roast", 5);

        var again = Render("Pie", 5);
        // cleared, then only the new text drawn
        Assert.Equal([GraphicsCommandKind.SetTarget, GraphicsCommandKind.Clear, GraphicsCommandKind.DrawTriangles, GraphicsCommandKind.SetTarget], commands.Select(c => c.kind));
        Assert.Equal(3 * VerticesPerGlyph, commands[2].vertexCount);
        var other = Render("Pie", 6);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
    }

    [Fact]
    public void Released_targets_go_back_to_the_pool_and_unknown_ids_are_ignored()
    {
        LoadRenderer();
        var kept = Render("Kept", 1);
        var released = Render("Gone", 2);

        RenderVopaText.ReleaseText(2);
        // By now id 2 holds nothing, so this repeat counts as an unknown id, just like 99.
        RenderVopaText.ReleaseText(2);
        RenderVopaText.ReleaseText(99);

        // the pool hands the released target out again; the kept one is still drawn into under its id
        var next = RenderTarget.GetTemporary(128, 16, 0, RenderTargetFormat.ARGB32);
        Assert.Same(released, next);
        Assert.Same(kept, Render("Kept again", 1));
        RenderTarget.ReleaseTemporary(next);
    }

    [Fact]
    public void Destroying_the_renderer_gives_every_target_back()
    {
        LoadRenderer();
        var a = Render("One", 1);
        var b = Render("Two", 2);

        EngineObject.DestroyImmediate(SceneObject.Find("Canvas/Renderer")!);

        // Both are taken before either could return, so they must be two different targets. Sets
        // are compared because the pool's order is not part of the test.
        var pooled = new[] { RenderTarget.GetTemporary(128, 16, 0, RenderTargetFormat.ARGB32), RenderTarget.GetTemporary(128, 16, 0, RenderTargetFormat.ARGB32) };
        Assert.Equal(new HashSet<RenderTarget>([a, b]), new HashSet<RenderTarget>(pooled));
        // with no renderer left there is nothing to draw with
        Assert.Null(RenderVopaText.RenderText("None", 3));
    }

    [Fact]
    public void Release_all_gives_every_target_back()
    {
        LoadRenderer();
        var a = Render("One", 1);
        var b = Render("Two", 2);

        RenderVopaText.ReleaseAll();

        var pooled = new[] { RenderTarget.GetTemporary(128, 16, 0, RenderTargetFormat.ARGB32), RenderTarget.GetTemporary(128, 16, 0, RenderTargetFormat.ARGB32) };
        Assert.Equal(new HashSet<RenderTarget>([a, b]), new HashSet<RenderTarget>(pooled));
        // The test still holds the first target from the pool, so getting it here would mean id 1
        // was not forgotten.
        Assert.NotSame(a, Render("One", 1));
    }
}
