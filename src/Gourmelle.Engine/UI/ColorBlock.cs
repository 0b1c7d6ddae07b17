using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>The tints of a control in each of its states, and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Multiplies every tint; above 1 brightens.</summary>
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>Soft tints for a touch game: a slight lightening under the mouse, a darkening when pressed, faded when off.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1f, 1f, 1f, 1f),
        pressedColor = new Color(0.82f, 0.82f, 0.82f, 1f),
        selectedColor = Color.white,
        disabledColor = new Color(0.86f, 0.86f, 0.86f, 0.55f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor && selectedColor == o.selectedColor
        && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, pressedColor, disabledColor, fadeDuration);
}
