using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// A text in its rect: font, size, style, colour, nine-way alignment, wrapping and overflow, line
/// spacing, and optional best fit. It asks a layout for its text's width on one line and for the
/// height it takes wrapped to its width. Glyphs are rasterised at the size they show on screen.
/// Markup is shown as written; <see cref="RichText"/> reads it.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] protected string _text = "";
    [SerializeField] protected Font? _font;
    [SerializeField] protected float _fontSize = 32;
    [SerializeField] protected FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] protected float _lineSpacing = 1f;
    [SerializeField] protected TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] protected HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] protected VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] protected bool _resizeTextForBestFit;
    [SerializeField] protected float _resizeTextMinSize = 10;
    [SerializeField] protected float _resizeTextMaxSize = 60;

    readonly TextGenerator _generator = new();
    readonly TextGenerator _layoutGenerator = new();
    Font? _subscribed;

    protected virtual bool supportRichText => false;

    /// <summary>The colour of the text; markup colours replace it where they apply.</summary>
    public override Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    internal override bool colorInVertices => true;

    bool _markupShownAsWritten;

    /// <summary>While a text field edits this text, markup is shown as typed.</summary>
    internal bool markupShownAsWritten
    {
        get => _markupShownAsWritten;
        set
        {
            if (_markupShownAsWritten == value) return;
            _markupShownAsWritten = value;
            SetAllDirty();
        }
    }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetAllDirty();
            OnTextChanged();
        }
    }

    /// <summary>The font; the game's default UI font when none is set.</summary>
    public Font font
    {
        get => _font ?? Font.defaultFont;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Resubscribe();
            SetAllDirty();
        }
    }

    public float fontSize { get => _fontSize; set => Set(ref _fontSize, MathF.Max(1, value)); }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    /// <summary>1 is the font's own line height.</summary>
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set => Set(ref _resizeTextForBestFit, value); }
    public float resizeTextMinSize { get => _resizeTextMinSize; set => Set(ref _resizeTextMinSize, value); }
    public float resizeTextMaxSize { get => _resizeTextMaxSize; set => Set(ref _resizeTextMaxSize, value); }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }

    /// <summary>The generator that laid out what is drawn; shared with anyone who draws this text elsewhere.</summary>
    public TextGenerator cachedTextGenerator => _generator;

    /// <summary>Pixels per canvas unit of the canvas this text is on.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            return c is null ? 1f : c.scaleFactor;
        }
    }

    /// <summary>The layout settings for a box of the given size, in canvas units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        color = _color,
        lineSpacing = _lineSpacing,
        richText = supportRichText && !_markupShownAsWritten,
        textAnchor = _alignment,
        horizontalOverflow = _horizontalOverflow,
        verticalOverflow = _verticalOverflow,
        resizeTextForBestFit = _resizeTextForBestFit,
        resizeTextMinSize = _resizeTextMinSize,
        resizeTextMaxSize = _resizeTextMaxSize,
        scaleFactor = pixelsPerUnit,
        generationExtents = extents,
        pivot = rect.pivot,
    };

    internal override bool snapToPixels => true;

    /// <summary>The font's glyph atlas.</summary>
    public override rendering.Texture mainTexture => font.texture;

    protected override void OnPopulateMesh(UIMesh m)
    {
        var settings = GetGenerationSettings(rect.rect.size);
        _generator.Populate(_text, settings);
        float inv = 1f / settings.scaleFactor;
        var verts = _generator.vertices;
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            var a = verts[i];
            var b = verts[i + 1];
            var c = verts[i + 2];
            var d = verts[i + 3];
            a.position *= inv;
            b.position *= inv;
            c.position *= inv;
            d.position *= inv;
            m.AddQuadVertices(a, b, c, d);
        }
        OnMeshBuilt();
    }

    /// <summary>After a rebuild of the geometry.</summary>
    protected virtual void OnMeshBuilt() { }

    /// <summary>After the text string changed.</summary>
    protected virtual void OnTextChanged() { }

    // ---- layout -------------------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>The width of the text on one line per paragraph.</summary>
    public virtual float preferredWidth => _layoutGenerator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.zero));

    /// <summary>The height of the text wrapped to the rect's width.</summary>
    public virtual float preferredHeight =>
        _layoutGenerator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(rect.rect.width, 0)));

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        Resubscribe();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    /// <summary>The canvas scale changed: glyphs are rasterised again at their new size.</summary>
    internal void OnScaleChanged()
    {
        _generator.Invalidate();
        SetAllDirty();
    }

    void Resubscribe()
    {
        Unsubscribe();
        var f = font;
        _subscribed = f;
        f.atlasRebuilt += OnAtlasRebuilt;
    }

    void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.atlasRebuilt -= OnAtlasRebuilt;
        _subscribed = null;
    }

    void OnAtlasRebuilt(Font f) => SetVerticesDirty();
}
