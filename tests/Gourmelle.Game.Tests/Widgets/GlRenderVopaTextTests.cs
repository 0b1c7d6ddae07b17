/*
 * Checks what RenderVopaText really draws by measuring pixels instead of comparing whole pictures.
 * Each test runs inside GlTestWindow.Run and hands its host to Draw, which loads the scene,
 * renders the texts and returns the pixels of the last target. GlyphColumns and InkBox turn these
 * into glyph starts, a centre and a width, both relying on Ink to decide what counts as drawn.
 * Tests about a setting call Draw twice and judge the difference, so they need not know the font's
 * exact shapes.
 */
using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;
using com.quorvane.ui;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Widgets;

/// <summary>Text drawn into 128 × 16 targets for real, in the GL test window, and read back.</summary>
[Trait("Category", "GL")]
public class GlRenderVopaTextTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Loads a renderer whose source text is white at size 16, centred, and draws <paramref name="texts"/> in turn under one id.</summary>
    static Color32[] Draw(RenderTestHost t, string fields, params string[] texts)
    {
        // The fields text is pasted straight after the material's name, so it must be empty or
        // begin with a comma, as in ", _outLineAmount: 0".
        t.host.LoadSceneFromText("TextToTexture", $$"""
            objects:
              - name: Canvas
                rect: {}
                components:
                  - { type: Canvas }
                  - { type: CanvasScaler, fields: { uiScaleMode: ConstantPixelSize } }
                children:
                  - name: Source
                    rect: { sizeDelta: [400, 60] }
                    components: [ { type: Text, fields: { text: "", fontSize: 16, color: [1, 1, 1, 1], alignment: MiddleCenter, horizontalOverflow: Overflow, verticalOverflow: Overflow } } ]
                  - name: Renderer
                    components:
                      - { type: RenderVopaText, fields: { _sourceText: { ref: ../Source }, _material: widgets/RenderedTextGlyphs{{fields}} } }
            """);
        RaylibWindow.BeginFrame();
        t.Step();
        RenderTarget? target = null;
        // Only the target returned for the last text is read, so at least one text is needed;
        // earlier ones matter for what they might leave behind under id 1.
        foreach (var text in texts) target = RenderVopaText.RenderText(text, 1);
        var pixels = GlTestWindow.Read(target!);
        RaylibWindow.EndFrame();
        Assert.Equal((128, 16), (target!.width, target.height));
        return pixels;
    }

    /// <summary>
    /// Needs more than half opacity, so the faint pixels of a smoothed edge do not widen a glyph.
    /// </summary>
    static bool Ink(Color32 c) => c.a > 128;

    /// <summary>The first column of each run of columns with ink.</summary>
    static List<int> GlyphColumns(Color32[] px)
    {
        // Ink in columns 10 to 12 and in column 20 gives [10, 20]. One empty column is enough to
        // split a run, and glyphs that touch count as one.
        var starts = new List<int>();
        bool before = false;
        for (int x = 0; x < 128; x++)
        {
            bool any = false;
            for (int y = 0; y < 16; y++) any |= Ink(px[y * 128 + x]);
            if (any && !before) starts.Add(x);
            before = any;
        }
        return starts;
    }

    static (float x, float y, int width) InkBox(Color32[] px)
    {
        int minX = 128, maxX = -1, minY = 16, maxY = -1;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 128; x++)
            {
                if (!Ink(px[y * 128 + x])) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // The added 1 counts the last pixel in full: ink in columns 60 to 67 gives a centre of 64
        // and a width of 8.
        return ((minX + maxX + 1) / 2f, (minY + maxY + 1) / 2f, maxX - minX + 1);
    }

    [SkippableFact]
    public void A_centred_glyph_lands_in_the_middle_of_the_target() => GlTestWindow.Run(t =>
    {
        var px = Draw(t, "", "I");

        var (x, y, _) = InkBox(px);
        // one unit is one pixel and the target's centre is the origin
        Assert.InRange(x, 62f, 66f);
        Assert.InRange(y, 5f, 11f);
    }, assets);

    [SkippableFact]
    public void Spacing_moves_each_shown_glyph_on_and_spaces_add_none() => GlTestWindow.Run(t =>
    {
        var plain = GlyphColumns(Draw(t, ", _outLineAmount: 0", "I I I"));
        var spaced = GlyphColumns(Draw(t, ", _outLineAmount: 0, _characterSpacing: 6", "I I I"));

        Assert.Equal(3, plain.Count);
        Assert.Equal(3, spaced.Count);
        // by 0, 6 and 12: the spaces between do not count
        Assert.Equal([0, 6, 12], spaced.Zip(plain, (s, p) => s - p));
    }, assets);

    [SkippableFact]
    public void The_outline_surrounds_the_glyph_in_its_colour() => GlTestWindow.Run(t =>
    {
        var bare = Draw(t, ", _outLineAmount: 0", "I");
        var outlined = Draw(t, ", _outLineAmount: 1, _outlineColor: [0, 0, 0, 1]", "I");

        var (_, cy, bareWidth) = InkBox(bare);
        var (_, _, outlinedWidth) = InkBox(outlined);
        // two pixels more on either side
        Assert.InRange(outlinedWidth - bareWidth, 3, 5);
        int row = (int)cy;
        int glyphLeft = GlyphColumns(bare)[0];
        // The outline is black, so a high red value can come only from the white glyph.
        var brightest = Enumerable.Range(0, 128).Select(x => outlined[row * 128 + x]).MaxBy(c => c.r);
        Assert.True(brightest.r > 150 && brightest.a > 150, $"the glyph stays on top, white: {brightest}");
        // the two columns left of the glyph: black in the outlined text, empty in the bare one
        for (int x = glyphLeft - 2; x < glyphLeft; x++)
        {
            var edge = outlined[row * 128 + x];
            Assert.True(edge.r < 60 && edge.a > 128, $"black outline at {x}: {edge}");
            Assert.False(Ink(bare[row * 128 + x]));
        }
    }, assets);

    [SkippableFact]
    public void Drawing_an_id_again_shows_only_the_new_text() => GlTestWindow.Run(t =>
    {
        var px = Draw(t, "", "WWWWWWWW", "I");

        // A leftover of the eight wide letters would add runs or widen the box far beyond a single
        // thin glyph.
        Assert.Single(GlyphColumns(px));
        Assert.True(InkBox(px).width < 8);
    }, assets);
}
