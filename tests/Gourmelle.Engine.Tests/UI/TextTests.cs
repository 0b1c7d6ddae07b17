/*
 * Exercises TextGenerator and the Text component: wrapping, anchoring, fallback glyphs, rich text,
 * truncation, best fit, scaling and layout. Most tests make settings with Settings, call Populate,
 * then read lines, characters and vertices back from the generator, with InkBounds reducing quads
 * to a box. Positions are relative to a pivot in the middle of the box with y pointing up, so a
 * box 300 wide runs from -150 to 150. A character's quad starts at vertex index * 4, and
 * characters without ink keep an empty quad, so in plain text the string index also finds the
 * quad.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class TextTests : UITest
{
    /// <summary>
    /// The defaults wrap at the width and let lines run past the height, so a wrapping test can
    /// pass a height of 0. Tests that want a single line pass HorizontalWrapMode.Overflow, and then
    /// the width of 0 does not matter either.
    /// </summary>
    static TextGenerationSettings Settings(float width, float height, TextAnchor anchor = TextAnchor.UpperLeft, float size = 40, float scale = 1,
        HorizontalWrapMode h = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Overflow, bool rich = false, Font? font = null) => new()
    {
        font = font ?? Font.defaultFont,
        fontSize = size,
        color = Color.white,
        lineSpacing = 1,
        richText = rich,
        textAnchor = anchor,
        horizontalOverflow = h,
        verticalOverflow = v,
        scaleFactor = scale,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0.5f, 0.5f),
    };

    /// <summary>Bounds of the non-empty quads, in the generator's pixels.</summary>
    static Rect InkBounds(TextGenerator g, int firstQuad = 0, int quads = int.MaxValue)
    {
        var v = g.vertices;
        // The bounds start inside out so that the first quad with ink replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The bound is clamped to the quads that exist, so the default count means everything from
        // the first quad on.
        for (int q = firstQuad; q < System.Math.Min(v.Length / 4, firstQuad + quads); q++)
        {
            // Equal opposite corners mark a quad without area, such as a space. Counting it would
            // stretch the box to a point where nothing is drawn.
            if (v[q * 4].position == v[q * 4 + 2].position) continue;
            for (int k = 0; k < 4; k++)
            {
                var p = v[q * 4 + k].position;
                x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            }
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Fact]
    public void Wraps_at_spaces_inside_the_box_and_keeps_one_quad_per_character()
    {
        const string text = "Crème tarts with a glossy apricot glaze and fresh mint";
        var g = new TextGenerator();
        g.Populate(text, Settings(300, 0));
        Assert.Equal(text.Length * 4, g.vertexCount);
        // One entry more than the text has characters: the last holds the pen position after the
        // final character.
        Assert.Equal(text.Length + 1, g.characterCount);
        Assert.True(g.lineCount >= 3, $"{g.lineCount} lines");
        for (int l = 1; l < g.lineCount; l++)
        {
            int start = g.GetLine(l).startCharIdx;
            Assert.Equal(' ', text[start - 1]); // every break falls after a space
            // y points up, so each further line has a smaller top.
            Assert.True(g.GetLine(l).topY < g.GetLine(l - 1).topY);
        }
        var ink = InkBounds(g);
        // The box is 300 wide around 0, hence 150 to either side.
        Assert.True(ink.xMin >= -150 - 0.01f && ink.xMax <= 150 + 0.01f, ink.ToString());
    }

    [Fact]
    public void A_word_longer_than_the_box_is_broken_inside()
    {
        var g = new TextGenerator();
        g.Populate("Supercalifragilistic", Settings(120, 0));
        // The text has no space, so a second line can only come from a break inside the word.
        Assert.True(g.lineCount >= 2);
        Assert.True(InkBounds(g).xMax <= 60.01f);
    }

    /// <summary>
    /// fx is the share of the spare width left of the text, and fy the share of the spare height
    /// below the line. The cases are the four corners and the centre.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    public void Aligns_in_nine_ways_within_the_box(TextAnchor anchor, float fx, float fy)
    {
        var g = new TextGenerator();
        g.Populate("Plate", Settings(400, 200, anchor));
        // the line box: from the pen's start to its end, top of the line to its bottom
        var first = g.GetCharacter(0);
        // The extra last entry, so its pen position minus the first one gives the advance width of
        // the whole line, not the width of its ink.
        var end = g.GetCharacter(g.characterCount - 1);
        float width = end.cursorPos.x - first.cursorPos.x, height = g.GetLine(0).height;
        // With fx 0 the pen starts at the left edge, -200; with fx 1 it starts at 200 - width, so
        // that the line ends at the right edge.
        AssertNear(-200 + (400 - width) * fx, first.cursorPos.x, 0.5f);
        // With fy 1 the line's top is at 100, the box's top; with fy 0 it is at -100 + height, so
        // the line rests on the bottom.
        AssertNear(100 - (200 - height) * (1 - fy), first.cursorPos.y, 0.5f);
    }

    [Fact]
    public void A_character_the_face_lacks_comes_from_the_fallback_at_the_same_size_and_baseline()
    {
        var font = Font.defaultFont;
        // The test means something only while the primary face lacks the diamond and the fallback
        // has it, so both are checked first.
        Assert.False(font.regular!.HasCharacter('◆'));
        Assert.True(font.fallback!.regular!.HasCharacter('◆'));

        var mix = new TextGenerator();
        mix.Populate("$25 ◆3", Settings(0, 0, h: HorizontalWrapMode.Overflow));
        // In "$25 ◆3" the diamond is character 4, so its quad is number 4; the space before it is
        // quad 3.
        var inMix = InkBounds(mix, 4, 1);
        Assert.True(inMix.width > 5 && inMix.height > 5, "the diamond is drawn");

        var alone = new TextGenerator();
        // The space after the diamond is there for its empty quad, number 1, whose height marks
        // the baseline.
        alone.Populate("◆ ", Settings(0, 0, h: HorizontalWrapMode.Overflow, font: font.fallback));
        var byItself = InkBounds(alone, 0, 1);
        // the same glyph box relative to the pen and to the baseline (where the space's empty quad sits)
        AssertNear(byItself.width, inMix.width);
        AssertNear(byItself.height, inMix.height);
        // The diamond stands after "$25 " in one text and first in the other, so each left edge is
        // taken from its own pen position before comparing.
        AssertNear(byItself.xMin - alone.GetCharacter(0).cursorPos.x, inMix.xMin - mix.GetCharacter(4).cursorPos.x);
        // Vertex 4 begins the space's quad in the lone text, and vertex 3 * 4 begins it in the
        // mixed one.
        AssertNear(byItself.yMin - alone.vertices[4].position.y, inMix.yMin - mix.vertices[3 * 4].position.y);
        // the line keeps the primary face's height
        var plain = new TextGenerator();
        plain.Populate("$25 3", Settings(0, 0, h: HorizontalWrapMode.Overflow));
        Assert.Equal(plain.GetLine(0).height, mix.GetLine(0).height);
    }

    [Fact]
    public void Rich_text_reads_bold_italic_colour_and_size_and_shows_unknown_tags()
    {
        var g = new TextGenerator();
        // Known tags leave no quads, while the unknown <x> is shown as three characters. The quads
        // are therefore A 0, bold A 1, r 2, S 3, I 4, and the later checks use these numbers.
        g.Populate("A<b>A</b><color=#FF0000>r</color><size=80>S</size><i>I</i><x>", Settings(0, 0, h: HorizontalWrapMode.Overflow, rich: true));
        Assert.Equal(8 * 4, g.vertexCount); // A A r S I < x >
        var v = g.vertices;
        Assert.Equal(new Color32(255, 0, 0, 255), v[2 * 4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[0].color);
        // the bold A is another glyph: other texture coordinates, a wider stroke
        Assert.NotEqual(v[0].uv, v[4].uv);
        // The size doubles, but S and A are different letters, so the check asks for 1.5 times and
        // not exactly 2.
        Assert.True(InkBounds(g, 3, 1).height > InkBounds(g, 0, 1).height * 1.5f, "size 80 S is taller than size 40 A");
        // italic leans: its top edge is shifted right of its bottom edge
        Assert.True(v[4 * 4 + 1].position.x > v[4 * 4].position.x);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2)]
    [InlineData(VerticalWrapMode.Overflow, 3)]
    public void Truncation_drops_lines_that_do_not_fit(VerticalWrapMode mode, int shownLines)
    {
        var g = new TextGenerator();
        var s = Settings(1000, 0, v: mode);
        // A one-line text is laid out first just to learn the line height, which the box below is
        // built from.
        g.Populate("one", s);
        float lineHeight = g.GetLine(0).height;
        // Two and a half lines: two fit whole, and the third would stick out by half.
        s.generationExtents = new Vector2(1000, lineHeight * 2.5f);
        bool fits = g.Populate("one\ntwo\nthree", s);
        // Populate reports that the text does not fit in both modes, even when Overflow draws all
        // three lines.
        Assert.False(fits);
        Assert.Equal(shownLines, g.lineCount);
        // Truncation cuts at the line start, so the newline after "two" still counts: 8 characters
        // give 32 vertices, against 13 and 52 for the full text.
        int shownChars = shownLines == 2 ? "one\ntwo\n".Length : "one\ntwo\nthree".Length;
        Assert.Equal(shownChars * 4, g.vertexCount);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var g = new TextGenerator();
        var s = Settings(300, 120);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 10;
        s.resizeTextMaxSize = 80;
        const string text = "Collect your prize before the event ends";
        Assert.True(g.Populate(text, s));
        float used = g.fontSizeUsedForBestFit;
        // The result must lie strictly between the limits 10 and 80. At a limit, the check of the
        // next size below would say nothing about the search.
        Assert.InRange(used, 11, 79);

        var probe = new TextGenerator();
        var bigger = s;
        bigger.resizeTextForBestFit = false;
        // One size more, with best fit off, must fail to fit in the same box; this proves that no
        // larger whole step was missed.
        bigger.fontSize = used + 1;
        bigger.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.False(probe.Populate(text, bigger));
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_shown_size_but_measured_in_canvas_units()
    {
        var atOne = Settings(0, 0, h: HorizontalWrapMode.Overflow);
        var atHalf = atOne;
        atHalf.scaleFactor = 0.5f;
        var g = new TextGenerator();
        float w1 = g.GetPreferredWidth("Gourmelle", atOne);
        float w2 = g.GetPreferredWidth("Gourmelle", atHalf);
        // Size 40 at scale 0.5 is drawn at 20 px, yet the preferred width comes back in canvas
        // units, so both widths should nearly agree. The tolerance is 8 percent.
        AssertNear(w1, w2, w1 * 0.08f); // hinting at 20 px differs a little from 40 px
        var one = new TextGenerator();
        one.Populate("Gourmelle", atOne);
        var half = new TextGenerator();
        half.Populate("Gourmelle", atHalf);
        // Vertices are in drawn pixels, unlike the preferred width, so the half-scale height is
        // doubled before the comparison.
        AssertNear(InkBounds(one).height, InkBounds(half).height * 2, 4f);
    }

    [Fact]
    public void A_text_in_a_layout_asks_for_its_wrapped_height_and_grows_with_more_lines()
    {
        var canvas = MakeCanvas();
        // Anchors and pivot are all at the top-left, with a fixed width of 400. The height of 10
        // is only a start value: the fitter replaces it with the preferred height.
        var column = MakeRect("Column", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(400, 10), new Vector2(0, 1));
        var group = Add<VerticalLayoutGroup>(column);
        group.childForceExpandHeight = false;
        Add<ContentSizeFitter>(column).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = Add<Text>(MakeRect("Label", column, 10, 10));
        label.text = "Short";
        Canvas.ForceUpdateCanvases();
        // Height of the column with one line of text, the measure for the longer text below.
        float one = column.rect.height;

        label.text = "A much longer description that needs several lines to fit in four hundred units";
        Canvas.ForceUpdateCanvases();
        // Asks for at least three lines' worth of height, less one unit of slack.
        Assert.True(column.rect.height >= one * 3 - 1, $"{column.rect.height} vs {one}");
        // The label was made 10 wide, so 400 shows that the group gave it the column's width, the
        // width its text wraps at.
        Assert.Equal(400, label.rect.rect.width);
    }

    [Fact]
    public void Font_assets_load_their_faces_and_fallback_by_path()
    {
        var font = Resources.LoadAtAssetPath("fonts/Quicksand", typeof(Font)) as Font;
        Assert.NotNull(font);
        // Loading by path must give the very object that defaultFont holds, not an equal second
        // one.
        Assert.Same(Font.defaultFont, font);
        Assert.Equal("Quicksand-Bold", font!.bold!.name);
        Assert.Contains((int)'★', font.characters);
        Assert.Contains((int)'é', font.characters);
        font.AddCharacters("Ω");
        Assert.Contains((int)'Ω', font.characters);
    }
}

