/*
 * Three bindable setters, for a colour, a list index and an alpha, drive one graphic and end in
 * Show, which enables it, writes the colour and then raises the change event. Only the Color
 * setter passes through Modified, which goes to hue, saturation and value and back; a list colour
 * or a new alpha is shown as given. Without a graphic the setters return quietly.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Colours a UI graphic from a bound colour (optionally shifted in hue, saturation and value), a
/// colour picked by index from a <see cref="ColorList"/>, or a bound alpha.
/// </summary>
public sealed class UIImageColorBinding : UIBaseBinding
{
    [SerializeField] bool _modifyColor = false;
    [SerializeField] float _hueOffset = 0f;
    [SerializeField] float _saturationOffset = 0f;
    [SerializeField] float _valueOffset = 0f;
    [SerializeField] float _alphaMultipler = 1f;
    [SerializeField] Graphic? _image = null;
    [SerializeField] EngineEvent _onChanged = new();
    [SerializeField] ColorList? _colors = null;

    /// <summary>
    /// An assigned graphic wins; otherwise an Image on the same object is looked up and kept. A
    /// failed lookup is not remembered, so the next access tries again.
    /// </summary>
    Graphic? graphic => _image != null ? _image : _image = GetComponent<Image>();

    [UIBindableProperty]
    public Color Color
    {
        // Reads the colour on display, after any shift, so with _modifyColor on, writing back what
        // was read shifts it again.
        get => graphic is var g && g != null ? g.color : default;
        set
        {
            var g = graphic;
            if (g == null) return;
            Show(g, Modified(value));
        }
    }

    [UIBindableProperty]
    public int ColorIndex
    {
        set
        {
            var g = graphic;
            if (g == null) return;
            if (_colors == null)
            {
                Log.Error("Can't set color index for UIImageColorBinding, there is no color list!", this);
                return;
            }
            if (value < 0 || value >= _colors.colors.Length)
            {
                Log.Error("Can't set color index for UIImageColorBinding, index is out of range!", this);
                return;
            }
            Show(g, _colors.colors[value]);
        }
    }

    [UIBindableProperty]
    public float Alpha
    {
        get => graphic is var g && g != null ? g.color.a : 0f;
        set
        {
            var g = graphic;
            if (g == null) return;
            // Starting from the current colour keeps red, green and blue; only alpha changes.
            var c = g.color;
            c.a = value;
            Show(g, c);
        }
    }

    /// <summary>
    /// Enabling comes with every shown value, so a disabled graphic reappears. Listeners run last
    /// and can read the new colour.
    /// </summary>
    void Show(Graphic g, Color color)
    {
        g.enabled = true;
        g.color = color;
        _onChanged.Invoke();
    }

    /// <summary>
    /// With <see cref="_modifyColor"/>: shifted in hue, saturation and value, with alpha
    /// <see cref="_alphaMultipler"/>. Hue wraps round the circle; saturation and value are held to 0–1.
    /// </summary>
    Color Modified(Color color)
    {
        if (!_modifyColor) return color;
        RgbToHsv(color, out float h, out float s, out float v);
        h += _hueOffset;
        // Subtracting the floor wraps both ways: 1.2 becomes 0.2, and -0.2 becomes 0.8.
        h -= MathF.Floor(h);
        var shifted = HsvToRgb(h, Math.Clamp(s + _saturationOffset, 0f, 1f), Math.Clamp(v + _valueOffset, 0f, 1f));
        shifted.a = _alphaMultipler;
        return shifted;
    }

    /// <summary>
    /// Gives all three results in 0–1 for channels in 0–1. For (0.2, 0.4, 0.8): v is 0.8, delta
    /// 0.6, s 0.75, and blue leads, so h is (4 - 0.333) / 6, about 0.611.
    /// </summary>
    internal static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        // A grey has no hue; returning 0 here also avoids dividing by a zero delta.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        if (max == c.r) h = (c.g - c.b) / delta;
        else if (max == c.g) h = 2f + (c.b - c.r) / delta;
        else h = 4f + (c.r - c.g) / delta;
        h /= 6f;
        // Red leading with more blue than green gives a negative hue: (1, 0, 0.5) yields -0.083,
        // which becomes 0.917.
        if (h < 0f) h += 1f;
    }

    /// <summary>
    /// Undoes RgbToHsv: h 0.611, s 0.75, v 0.8 falls in sector 3 with f 0.667, so p is 0.2, q is
    /// 0.4 and the result is (0.2, 0.4, 0.8).
    /// </summary>
    internal static Color HsvToRgb(float h, float s, float v)
    {
        float sector = h * 6f;
        // The remainder sends a hue of exactly 1 to sector 0, the same red as hue 0.
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
