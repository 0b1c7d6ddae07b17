/*
 * Turns a string and its settings into glyph quads and one caret position per shown character.
 * Populate runs Layout, which goes through Parse (text to items), BreakLines (items to lines),
 * MeasureLines (heights and tops) and Emit (vertices); each stage reads the arrays the one before
 * it filled, so the order is fixed. The preferred-size methods write to the same arrays and
 * therefore drop the cached layout. Work inside is in pixels, with canvas units multiplied by the
 * scale factor on the way in.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>
/// Lays text out into glyph quads: four vertices per character of the shown text (tags removed),
/// in pixels relative to the box's pivot, with per-vertex colour and atlas texture coordinates.
/// Spaces and line breaks get empty quads (all four corners at the pen), so quads and characters
/// stay in step. Lines break at spaces, or inside a word longer than the box. Characters the font
/// lacks come from its fallback at the same size and baseline. Storage is reused: laying the
/// same text out again, or another text of no greater length, allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Sideways shift per pixel of height above the baseline: a glyph top at 20 moves 4 pixels
    /// right, a bottom at -5 moves 1 pixel left.
    /// </summary>
    const float ItalicShear = 0.2f;

    /// <summary>
    /// One UTF-16 char of the text that was not part of a tag, with the style in force there. The
    /// index of an item is also its character index for callers and a quarter of its first vertex
    /// index.
    /// </summary>
    struct Item
    {
        public char c;
        public int codepoint;
        public int pixelSize;
        public bool bold, italic;
        public Color32 color;
        public Font.Glyph glyph;
    }

    struct Line
    {
        /// <summary>
        /// A half-open range of items. A line break belongs to the line it ends, so the lines cover
        /// the items without gaps.
        /// </summary>
        public int start, end;
        public float width, ascent, lineHeight;
    }

    /// <summary>
    /// The arrays only grow, and the counts beside them say how much is in use; entries past a
    /// count are left over from earlier texts.
    /// </summary>
    Item[] _items = new Item[32];
    int _itemCount;
    Line[] _lines = new Line[4];
    /// <summary>
    /// All lines the text broke into, and how many of them from the top remain after truncation.
    /// Emit and the line queries go by the second.
    /// </summary>
    int _lineCount, _shownLines;
    UIVertex[] _verts = new UIVertex[128];
    int _vertexCount;
    /// <summary>
    /// One longer than the items, for the caret place after the last character.
    /// </summary>
    UICharInfo[] _chars = new UICharInfo[33];
    int _charCount;
    /// <summary>
    /// Colours and sizes of the open tags, outermost first. The depths are locals of Parse, so each
    /// pass starts with empty stacks.
    /// </summary>
    readonly Color32[] _colorStack = new Color32[16];
    readonly float[] _sizeStack = new float[16];

    string? _lastText;
    TextGenerationSettings _lastSettings;
    bool _lastFits;
    float _totalHeight;
    /// <summary>
    /// The atlas version the texture coordinates were computed for. They are fractions of the atlas
    /// size, so they go stale when that changes, even with text and settings unchanged.
    /// </summary>
    int _lastAtlasSize = -1;

    public int vertexCount => _vertexCount;
    /// <summary>
    /// A view onto the internal buffer, not a copy: the next layout overwrites it.
    /// </summary>
    public ReadOnlySpan<UIVertex> vertices => _verts.AsSpan(0, _vertexCount);
    /// <summary>One per character of the shown text, plus one for the end (the caret after the last character).</summary>
    public int characterCount => _charCount;
    public int lineCount => _shownLines;
    /// <summary>The size best fit chose, in canvas units; the requested size without best fit.</summary>
    public float fontSizeUsedForBestFit { get; private set; }

    /// <summary>
    /// The casts to uint fold two checks into one, as a negative index becomes a huge number and
    /// fails the comparison.
    /// </summary>
    public UICharInfo GetCharacter(int i) => (uint)i < (uint)_charCount ? _chars[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public UILineInfo GetLine(int i)
    {
        if ((uint)i >= (uint)_shownLines) throw new ArgumentOutOfRangeException(nameof(i));
        return new UILineInfo { startCharIdx = _lines[i].start, height = _lines[i].lineHeight, topY = _lineTopY[i] };
    }

    /// <summary>
    /// Distance of each line's top below the first line's top, growing downwards.
    /// </summary>
    float[] _lineTop = new float[4];
    /// <summary>
    /// The same tops relative to the pivot, with y upwards. Emit fills them for the shown lines,
    /// and GetLine returns them.
    /// </summary>
    float[] _lineTopY = new float[4];

    /// <summary>Forgets the last layout, so the next populate runs in full.</summary>
    public void Invalidate() => _lastText = null;

    /// <summary>Lays <paramref name="text"/> out; false when it does not fit its box.</summary>
    public bool Populate(string text, in TextGenerationSettings settings)
    {
        var font = settings.font ?? Font.defaultFont;
        // Compares the string by reference, which is cheap and sufficient since strings are
        // immutable; an equal text in another instance is laid out again. After Invalidate the
        // null check alone forces a full run.
        if (_lastText is not null && ReferenceEquals(_lastText, text) && _lastSettings.Equals(settings) && _lastAtlasSize == font.atlas.sizeVersion)
            return _lastFits;
        _lastText = text;
        // The settings are kept as the caller passed them, before the defaults below are filled
        // in, so the same call next time compares equal.
        _lastSettings = settings;
        var s = settings;
        s.font = font;
        // A settings struct left at its defaults holds zeros here; a scale of 0 would shrink all
        // sizes to nothing and break the conversions back to canvas units.
        if (s.scaleFactor <= 0) s.scaleFactor = 1;
        if (s.lineSpacing == 0) s.lineSpacing = 1;

        bool fits;
        if (s.resizeTextForBestFit && s.generationExtents.x > 0 && s.generationExtents.y > 0)
        {
            // Whole sizes only: the minimum is rounded up, the maximum down, and the maximum is
            // never below the minimum.
            int lo = (int)MathF.Ceiling(MathF.Max(1, s.resizeTextMinSize)), hi = (int)MathF.Floor(MathF.Max(lo, s.resizeTextMaxSize));
            // If no size fits, the minimum is used.
            int best = lo;
            while (lo <= hi)
            {
                // Binary search. From 10 to 60 the first try is 35; if it fits the search goes on
                // in 36 to 60, otherwise in 10 to 34.
                int mid = (lo + hi) / 2;
                s.fontSize = mid;
                if (Layout(text, s, measureOnly: true)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            s.fontSize = best;
        }
        fontSizeUsedForBestFit = s.fontSize;
        // Needed even after a search: the last size tried need not be the best one, and the trials
        // emit no vertices.
        fits = Layout(text, s, measureOnly: false);
        _lastFits = fits;
        // Read after the layout, so that an atlas that changed size while glyphs were being
        // fetched is recorded with its new version.
        _lastAtlasSize = font.atlas.sizeVersion;
        return fits;
    }

    /// <summary>The width the text takes on one line per paragraph, in canvas units.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        var s = settings;
        s.font ??= Font.defaultFont;
        if (s.scaleFactor <= 0) s.scaleFactor = 1;
        if (s.lineSpacing == 0) s.lineSpacing = 1;
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        s.resizeTextForBestFit = false;
        Parse(text, s);
        BreakLines(s, float.PositiveInfinity);
        float w = 0;
        for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lines[i].width);
        _lastText = null;
        return w / s.scaleFactor;
    }

    /// <summary>The height the text takes when wrapped to the box's width, in canvas units.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        var s = settings;
        s.font ??= Font.defaultFont;
        if (s.scaleFactor <= 0) s.scaleFactor = 1;
        if (s.lineSpacing == 0) s.lineSpacing = 1;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        s.resizeTextForBestFit = false;
        Parse(text, s);
        // The box width in pixels: 200 units at a scale of 1.5 wrap at 300. Without wrapping or a
        // width, only line breaks in the text end a line.
        float limit = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.x > 0 ? s.generationExtents.x * s.scaleFactor : float.PositiveInfinity;
        BreakLines(s, limit);
        MeasureLines(s);
        // The items and lines now belong to this measurement, so the next Populate must not answer
        // from its cache. Text keeps a second generator for measuring, which leaves the drawn
        // layout alone.
        _lastText = null;
        return _totalHeight / s.scaleFactor;
    }

    // ---- layout -------------------------------------------------------------------------------

    bool Layout(string text, in TextGenerationSettings s, bool measureOnly)
    {
        float scale = s.scaleFactor;
        float boxW = s.generationExtents.x * scale, boxH = s.generationExtents.y * scale;
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && boxW > 0;
        Parse(text, s);
        BreakLines(s, wrap ? boxW : float.PositiveInfinity);
        MeasureLines(s);

        // lines that do not fit wholly are dropped when truncating
        _shownLines = _lineCount;
        bool fits = true;
        // Half a pixel of tolerance keeps rounding from rejecting a text that just fits. The test
        // uses the full height, so a truncated text still reports that it does not fit.
        if (boxH > 0 && _totalHeight > boxH + 0.5f) fits = false;
        // Widths matter only without wrapping, as BreakLines otherwise keeps lines to the limit.
        if (!wrap && boxW > 0)
            for (int i = 0; i < _lineCount; i++)
                if (_lines[i].width > boxW + 0.5f) fits = false;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && boxH > 0)
        {
            // Counts lines from the top until the first whose bottom passes the box, so what is
            // shown is always an unbroken start of the text.
            int n = 0;
            while (n < _lineCount && _lineTop[n] + _lines[n].lineHeight <= boxH + 0.5f) n++;
            _shownLines = n;
        }
        if (measureOnly) return fits;
        Emit(s, boxW, boxH);
        return fits;
    }

    void Parse(string text, in TextGenerationSettings s)
    {
        _itemCount = 0;
        float baseSize = s.fontSize;
        Color32 baseColor = s.color;
        int colorDepth = 0, sizeDepth = 0;
        // Styles are counted as nesting depths. A bold font style starts at 1, so the end of a
        // bold tag inside it returns to 1 and the text stays bold.
        int boldDepth = (s.fontStyle & FontStyle.Bold) != 0 ? 1 : 0;
        int italicDepth = (s.fontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        Color32 color = baseColor;
        float size = baseSize;
        var font = s.font;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // When TryTag refuses, the bracket falls through and is shown as an ordinary
            // character.
            if (s.richText && c == '<' && TryTag(text, i, out int tagEnd, ref boldDepth, ref italicDepth, ref color, ref size,
                    ref colorDepth, ref sizeDepth, baseColor, baseSize))
            {
                // Lands on the closing bracket, which the loop's increment then passes; a tag
                // leaves no item behind.
                i = tagEnd;
                continue;
            }
            // Must come before the reference below is taken, which would otherwise point into the
            // old array.
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref var it = ref _items[_itemCount++];
            it.c = c;
            it.bold = boldDepth > 0;
            it.italic = italicDepth > 0;
            it.color = color;
            // Glyphs come in whole pixel sizes of at least 1: size 13 at a scale of 1.5 is 19.5
            // and becomes 20.
            it.pixelSize = Math.Max(1, (int)MathF.Round(size * s.scaleFactor));
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                it.codepoint = 0; // the pair's second half: drawn by the first
                // The second half still gets an item with no advance, so item indices keep
                // matching the chars of the string.
                it.glyph = default;
                it.glyph.empty = true;
                continue;
            }
            it.codepoint = Font.CodepointAt(text, i);
            if (c is '\n' or '\r' or '\t' || it.codepoint < 32 && c != '\t')
            {
                it.glyph = default;
                it.glyph.empty = true;
                // A tab is as wide as four spaces in the current weight and size, and does not
                // align to tab stops.
                if (c == '\t') it.glyph.advance = font.GetGlyph(' ', it.bold, it.pixelSize).advance * 4;
                continue;
            }
            it.glyph = font.GetGlyph(it.codepoint, it.bold, it.pixelSize);
        }
    }

    /// <summary>
    /// Reads one tag and updates the running style. On false the style is unchanged and the caller
    /// shows the text as written, which covers unknown names and bad values.
    /// </summary>
    bool TryTag(string text, int start, out int end, ref int bold, ref int italic, ref Color32 color, ref float size,
        ref int colorDepth, ref int sizeDepth, Color32 baseColor, float baseSize)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..];
        // Stopping at 0 means a stray closing tag cannot cancel the next opening one.
        if (tag.SequenceEqual("b")) { bold = Math.Max(0, bold + (closing ? -1 : 1)); return true; }
        if (tag.SequenceEqual("i")) { italic = Math.Max(0, italic + (closing ? -1 : 1)); return true; }
        if (closing)
        {
            if (tag.SequenceEqual("color"))
            {
                if (colorDepth > 0) colorDepth--;
                // The entry below the one just closed is the enclosing colour. With blue inside
                // red, the first closing tag goes back to red and the second to the base colour.
                color = colorDepth > 0 ? _colorStack[colorDepth - 1] : baseColor;
                return true;
            }
            if (tag.SequenceEqual("size"))
            {
                if (sizeDepth > 0) sizeDepth--;
                size = sizeDepth > 0 ? _sizeStack[sizeDepth - 1] : baseSize;
                return true;
            }
            return false;
        }
        if (tag.StartsWith("color="))
        {
            var value = Unquote(tag[6..]);
            if (!TryParseColor(value, out var c)) return false;
            // Tag alpha is scaled by the text's own alpha, so fading the text fades coloured parts
            // too: 128 under a base of 128 gives 64.
            c.a = (byte)(c.a * baseColor.a / 255);
            if (colorDepth < _colorStack.Length) _colorStack[colorDepth++] = c;
            color = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            // The invariant culture makes a dot the decimal separator on every system.
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || v <= 0)
                return false;
            // A percentage is taken of the text's base size, not of the enclosing tag: 50% inside
            // 50% of 32 is still 16. Best fit varies the base size, so percentages follow it while
            // absolute sizes stay.
            float next = percent ? baseSize * v / 100f : v;
            if (sizeDepth < _sizeStack.Length) _sizeStack[sizeDepth++] = next;
            size = next;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips quotes only as a matching pair; the length check keeps a single quote mark from
    /// counting as both ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Accepts a hash with six or eight hex digits, where the last two of eight are alpha, or one
    /// of the lower-case names below. "#FF8000" gives 255, 128, 0 and full alpha.
    /// </summary>
    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = new Color32(255, 255, 255, 255);
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8)) return false;
            if (!TryHex(hex[0..2], out byte r) || !TryHex(hex[2..4], out byte g) || !TryHex(hex[4..6], out byte b)) return false;
            byte a = 255;
            if (hex.Length == 8 && !TryHex(hex[6..8], out a)) return false;
            c = new Color32(r, g, b, a);
            return true;
        }
        switch (v)
        {
            case "white": c = new Color32(255, 255, 255, 255); return true;
            case "black": c = new Color32(0, 0, 0, 255); return true;
            case "red": c = new Color32(255, 0, 0, 255); return true;
            case "green": c = new Color32(0, 128, 0, 255); return true;
            case "blue": c = new Color32(0, 0, 255, 255); return true;
            case "yellow": c = new Color32(255, 235, 4, 255); return true;
            case "orange": c = new Color32(255, 165, 0, 255); return true;
            case "grey" or "gray": c = new Color32(128, 128, 128, 255); return true;
        }
        return false;
    }

    static bool TryHex(ReadOnlySpan<char> s, out byte value) =>
        byte.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Places where a line may break. A no-break space is not among them, so it holds its
    /// neighbours together.
    /// </summary>
    static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    void BreakLines(in TextGenerationSettings s, float limit)
    {
        _lineCount = 0;
        int lineStart = 0;
        float pen = 0;
        int lastBreak = -1; // index of the last space on this line
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.c == '\n')
            {
                AddLine(lineStart, i + 1);
                lineStart = i + 1;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            float adv = it.glyph.advance;
            // Spaces are never tested against the limit: they may run past the edge, and only the
            // next visible character causes a break.
            if (IsSpace(it.c))
            {
                lastBreak = i;
                pen += adv;
                continue;
            }
            // The second condition lets the first item of a line stay however wide it is, so each
            // line makes progress even in a very narrow box.
            if (pen + adv > limit && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    // break after the last space; the spaces end the line without taking room
                    AddLine(lineStart, lastBreak + 1);
                    lineStart = lastBreak + 1;
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                }
                lastBreak = -1;
                pen = 0;
                // Characters of the word already passed move to the new line with it, so their
                // advances are counted again from its start.
                for (int k = lineStart; k < i; k++) pen += _items[k].glyph.advance;
            }
            pen += adv;
        }
        // Added unconditionally, so an empty text has one line and a text ending in a line break
        // has an empty last one.
        AddLine(lineStart, _itemCount);
    }

    void AddLine(int start, int end)
    {
        if (_lineCount == _lines.Length)
        {
            // The three arrays grow together, so an index valid for the lines is valid for their
            // tops too.
            Array.Resize(ref _lines, _lines.Length * 2);
            Array.Resize(ref _lineTop, _lines.Length);
            Array.Resize(ref _lineTopY, _lines.Length);
        }
        _lines[_lineCount++] = new Line { start = start, end = end };
    }

    void MeasureLines(in TextGenerationSettings s)
    {
        var font = s.font;
        int basePx = Math.Max(1, (int)MathF.Round(s.fontSize * s.scaleFactor));
        float top = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float width = 0, visibleWidth = 0, ascent = 0, height = 0;
            // For an empty line at the end of the text, which has no item of its own: it takes the
            // size of the last item before it, or the base size if there is none.
            int px = l > 0 && _lines[l - 1].end > 0 ? _items[_lines[l - 1].end - 1].pixelSize : basePx;
            bool any = false;
            for (int i = line.start; i < line.end; i++)
            {
                ref var it = ref _items[i];
                if (it.c == '\n') continue;
                width += it.glyph.advance;
                // The width is noted at the last visible character, so trailing spaces do not push
                // centred or right-aligned lines aside.
                if (!IsSpace(it.c)) visibleWidth = width;
                var m = font.GetLineMetrics(it.pixelSize);
                // With mixed sizes the tallest ascent and height win, which gives the whole line
                // one shared baseline.
                ascent = MathF.Max(ascent, m.ascent);
                height = MathF.Max(height, m.lineHeight);
                any = true;
            }
            if (!any)
            {
                // an empty line takes the height of the size around it
                if (line.start < _itemCount) px = _items[line.start].pixelSize;
                var m = font.GetLineMetrics(px);
                ascent = m.ascent;
                height = m.lineHeight;
            }
            line.width = visibleWidth;
            line.ascent = ascent;
            line.lineHeight = height;
            _lineTop[l] = top;
            // Spacing scales the step between lines, not the line itself. Two lines of height 20
            // at a spacing of 1.5 have tops 0 and 30 and a total of 50, as nothing is added after
            // the last.
            top += height * s.lineSpacing;
        }
        _totalHeight = _lineCount == 0 ? 0 : _lineTop[_lineCount - 1] + _lines[_lineCount - 1].lineHeight;
    }

    void Emit(in TextGenerationSettings s, float boxW, float boxH)
    {
        var font = s.font;
        var atlas = font.atlas;
        float invW = 1f / atlas.width, invH = 1f / atlas.height;
        // The anchor is read as three rows of three columns: 5 is column 2, row 1, so alignX is 1
        // and alignY 0.5.
        int col = (int)s.textAnchor % 3, row = (int)s.textAnchor / 3;
        float alignX = col * 0.5f, alignY = row * 0.5f;
        // The pivot is the origin and y points up: a box 200 wide with a pivot of 0.5 starts at
        // -100.
        float left = -s.pivot.x * boxW, boxTop = (1 - s.pivot.y) * boxH;
        float shownHeight = _shownLines == 0 ? 0 : _lineTop[_shownLines - 1] + _lines[_shownLines - 1].lineHeight;
        // Shares out the free height above the text. It turns negative when text overflows, so a
        // centred block of 140 in a box of 100 sticks out by 20 at each end.
        float blockTop = boxTop - (boxH - shownHeight) * alignY;

        int shownItems = _shownLines == 0 ? 0 : _lines[_shownLines - 1].end;
        _vertexCount = 0;
        // Old contents need no copying, since everything is written afresh below. At least
        // doubling keeps a slowly growing text from allocating each time.
        if (_verts.Length < shownItems * 4) _verts = new UIVertex[Math.Max(shownItems * 4, _verts.Length * 2)];
        if (_chars.Length < shownItems + 1) _chars = new UICharInfo[Math.Max(shownItems + 1, _chars.Length * 2)];
        _charCount = 0;
        float x = left, lineTopY = blockTop;
        for (int l = 0; l < _shownLines; l++)
        {
            ref var line = ref _lines[l];
            lineTopY = blockTop - _lineTop[l];
            _lineTopY[l] = lineTopY;
            float baseline = lineTopY - line.ascent;
            x = left + (boxW - line.width) * alignX;
            for (int i = line.start; i < line.end; i++)
            {
                ref var it = ref _items[i];
                _chars[_charCount++] = new UICharInfo { cursorPos = new Vector2(x, lineTopY), charWidth = it.glyph.advance };
                var g = it.glyph;
                if (g.empty || it.codepoint == 0)
                {
                    // Four equal corners cover no area but keep the count at four vertices per
                    // character.
                    var p = new UIVertex(new Vector3(x, baseline, 0), it.color, Vector2.zero);
                    _verts[_vertexCount++] = p;
                    _verts[_vertexCount++] = p;
                    _verts[_vertexCount++] = p;
                    _verts[_vertexCount++] = p;
                }
                else
                {
                    float x0 = x + g.x0, x1 = x + g.x1, y0 = baseline + g.y0, y1 = baseline + g.y1;
                    float shear0 = 0, shear1 = 0;
                    if (it.italic)
                    {
                        // Measured from the baseline, so the slant leaves the pen position and the
                        // advance unchanged.
                        shear0 = g.y0 * ItalicShear;
                        shear1 = g.y1 * ItalicShear;
                    }
                    float u0 = g.atlasX * invW, v0 = g.atlasY * invH;
                    // The quad is exactly as large as the glyph's area in the atlas, one texel per
                    // pixel, so its own width and height give the far edge.
                    float u1 = (g.atlasX + (g.x1 - g.x0)) * invW, v1 = (g.atlasY + (g.y1 - g.y0)) * invH;
                    // The corners go around the quad from low x and low y; Text passes them on
                    // four at a time in this order.
                    _verts[_vertexCount++] = new UIVertex(new Vector3(x0 + shear0, y0, 0), it.color, new Vector2(u0, v0));
                    _verts[_vertexCount++] = new UIVertex(new Vector3(x0 + shear1, y1, 0), it.color, new Vector2(u0, v1));
                    _verts[_vertexCount++] = new UIVertex(new Vector3(x1 + shear1, y1, 0), it.color, new Vector2(u1, v1));
                    _verts[_vertexCount++] = new UIVertex(new Vector3(x1 + shear0, y0, 0), it.color, new Vector2(u1, v0));
                }
                x += g.advance;
            }
        }
        // the caret place after the last character
        if (_shownLines > 0)
        {
            ref var last = ref _lines[_shownLines - 1];
            // Reached with a break only after truncation, because BreakLines puts another line
            // after each break. The caret then goes where that line would begin, one line step
            // down.
            bool endsWithBreak = last.end > last.start && _items[last.end - 1].c == '\n';
            if (endsWithBreak)
            {
                float nextTop = lineTopY - last.lineHeight * s.lineSpacing;
                float nx = left + boxW * alignX;
                _chars[_charCount++] = new UICharInfo { cursorPos = new Vector2(nx, nextTop), charWidth = 0 };
            }
            else _chars[_charCount++] = new UICharInfo { cursorPos = new Vector2(x, lineTopY), charWidth = 0 };
        }
        else
        {
            // The box is too low for even the first line: the caret is placed as if a single empty
            // line of the base size were aligned in it.
            var m = font.GetLineMetrics(Math.Max(1, (int)MathF.Round(s.fontSize * s.scaleFactor)));
            float h = m.lineHeight;
            _chars[_charCount++] = new UICharInfo { cursorPos = new Vector2(left + boxW * alignX, boxTop - (boxH - h) * alignY), charWidth = 0 };
        }
    }

    /// <summary>The height in pixels of the line that holds character <paramref name="charIndex"/>.</summary>
    internal float LineHeightAt(int charIndex)
    {
        // Searching from the end finds the last line starting at or before the index, so a
        // position at a line's start counts to that line, and one past the end to the last shown
        // line.
        for (int l = _shownLines - 1; l >= 0; l--)
            if (_lines[l].start <= charIndex) return _lines[l].lineHeight;
        return _shownLines > 0 ? _lines[0].lineHeight : 0;
    }

    /// <summary>The index of the shown line that holds character <paramref name="charIndex"/>.</summary>
    internal int LineIndexOf(int charIndex)
    {
        for (int l = _shownLines - 1; l >= 0; l--)
            if (_lines[l].start <= charIndex) return l;
        return 0;
    }

    /// <summary>The character shown at index <paramref name="i"/> (markup removed).</summary>
    internal char CharAt(int i) => _items[i].c;

    /// <summary>The first character after the shown lines; later ones were truncated.</summary>
    internal int shownCharacterEnd => _shownLines == 0 ? 0 : _lines[_shownLines - 1].end;
}
