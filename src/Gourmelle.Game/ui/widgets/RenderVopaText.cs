using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>
/// Draws a short single-style text with an eight-way outline into a small render target, kept
/// under an integer id, so the text can be shown as a texture on a material or a 3D object. The
/// text is laid out with the font and settings of a UI text and its glyph quads drawn with
/// immediate drawing. Callers use the static operations, which act on the instance created last.
/// Targets are <see cref="_res"/> × <see cref="_res"/> / 8 pixels; drawing the same id again
/// redraws its target, so whoever holds it sees the new text.
/// </summary>
public sealed class RenderVopaText : Behaviour
{
    /// <summary>Width of every target in pixels; the height is an eighth of it.</summary>
    [SerializeField] int _res = 128;
    /// <summary>Gives the font, the layout settings, the text generator and the glyph texture.</summary>
    [SerializeField] Text? _sourceText = null;
    /// <summary>Draws the glyphs (pass 0): the glyph texture times the vertex colour.</summary>
    [SerializeField] Material? _material = null;
    /// <summary>Outline copies lie twice this to the sides and once this above and below.</summary>
    [SerializeField] float _outLineAmount = 0.1f;
    /// <summary>Multiplied into each glyph's colour for its outline.</summary>
    [SerializeField] Color _outlineColor = Color.black;
    /// <summary>Extra horizontal offset each drawn glyph adds to every glyph after it.</summary>
    [SerializeField] float _characterSpacing = 0f;
    /// <summary>Replaces the scale factor of the layout settings.</summary>
    [SerializeField] float _scaleFactor = 0.8f;

    static RenderVopaText? _instance;

    TextGenerationSettings _cachedSettings;
    TextGenerator? _cachedGenerator;
    readonly List<UIVertex> _generatedText = new(64);
    readonly Dictionary<int, RenderTarget> _textureCached = new(Utils.intEqualityComparer);

    protected override void Awake()
    {
        _instance = this;
        if (_sourceText == null) return;
        _cachedSettings = _sourceText.GetGenerationSettings(new Vector2(_res, _res / 8));
        _cachedSettings.scaleFactor = _scaleFactor;
        _cachedGenerator = _sourceText.cachedTextGenerator;
    }

    protected override void Start()
    {
        if (_material != null && _sourceText != null) _material.SetTexture("_MainTex", _sourceText.mainTexture);
    }

    protected override void OnDestroy() => Release();

    /// <summary>The target of <paramref name="id"/> with <paramref name="value"/> drawn into it; none while there is no instance.</summary>
    public static RenderTarget? RenderText(string value, int id) => _instance == null ? null : _instance.Render(value, id);

    /// <summary>Gives the target of <paramref name="id"/> back to the pool; an id without one is ignored.</summary>
    public static void ReleaseText(int id)
    {
        if (_instance == null || !_instance._textureCached.Remove(id, out var target)) return;
        RenderTarget.ReleaseTemporary(target);
    }

    /// <summary>Gives every target back to the pool.</summary>
    public static void ReleaseAll()
    {
        if (_instance != null) _instance.Release();
    }

    void Release()
    {
        foreach (var target in _textureCached.Values) RenderTarget.ReleaseTemporary(target);
        _textureCached.Clear();
    }

    RenderTarget Render(string value, int id)
    {
        _generatedText.Clear();
        if (_cachedGenerator is not null)
        {
            _cachedGenerator.Populate(value, _cachedSettings);
            var vertices = _cachedGenerator.vertices;
            for (int i = 0; i < vertices.Length; i++) _generatedText.Add(vertices[i]);
            // glyphs first rasterised by this layout reach the texture before they are drawn
            if (_sourceText != null) _ = _sourceText.mainTexture;
        }
        if (!_textureCached.TryGetValue(id, out var target))
        {
            target = RenderTarget.GetTemporary(_res, _res / 8, 0, RenderTargetFormat.ARGB32);
            _textureCached[id] = target;
        }
        RenderTarget.active = target;
        GL.Clear(false, true, new Color(0, 0, 0, 0));
        DrawText();
        RenderTarget.active = null;
        return target;
    }

    void DrawText()
    {
        if (_material == null) return;
        GL.PushMatrix();
        GL.LoadPixelMatrix(-_res / 2, _res / 2, -_res / 16, _res / 16);
        _material.SetPass(0);
        GL.Begin(GL.TRIANGLES);
        float dx = 2f * _outLineAmount, dy = _outLineAmount;
        float s = 0f;
        int count = _generatedText.Count;
        for (int i = 0; i + 3 < count; i += 4)
        {
            var p = _generatedText[i].position;
            // an empty glyph (a space) draws nothing and moves nothing along
            if (_generatedText[i + 1].position == p && _generatedText[i + 2].position == p && _generatedText[i + 3].position == p) continue;
            Color glyph = _generatedText[i].color;
            Color32 outline = _outlineColor * glyph;
            DrawQuad(i, s + dx, 0, outline);
            DrawQuad(i, s - dx, 0, outline);
            DrawQuad(i, s, dy, outline);
            DrawQuad(i, s, -dy, outline);
            DrawQuad(i, s + dx, dy, outline);
            DrawQuad(i, s - dx, -dy, outline);
            DrawQuad(i, s + dx, -dy, outline);
            DrawQuad(i, s - dx, dy, outline);
            DrawQuad(i, s, 0, _generatedText[i].color);
            s += _characterSpacing;
        }
        GL.End();
        GL.PopMatrix();
    }

    /// <summary>Quad <paramref name="i"/> (its first vertex index) as two triangles, moved by (<paramref name="x"/>, <paramref name="y"/>).</summary>
    void DrawQuad(int i, float x, float y, Color32 color)
    {
        GL.Color(color);
        var offset = new Vector3(x, y, 0);
        Emit(i, offset);
        Emit(i + 1, offset);
        Emit(i + 2, offset);
        Emit(i, offset);
        Emit(i + 2, offset);
        Emit(i + 3, offset);
    }

    void Emit(int index, Vector3 offset)
    {
        var v = _generatedText[index];
        GL.TexCoord3(v.uv.x, v.uv.y, 0);
        GL.Vertex(v.position + offset);
    }
}
