using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>Everything that decides how a text is laid out.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font font;
    /// <summary>In canvas units; the pixel size is this times <see cref="scaleFactor"/>.</summary>
    public float fontSize;
    public FontStyle fontStyle;
    public Color color;
    /// <summary>1 is the font's own line height.</summary>
    public float lineSpacing;
    /// <summary>Read b, i, color and size tags.</summary>
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Pick the largest size from min to max at which the text fits its box.</summary>
    public bool resizeTextForBestFit;
    public float resizeTextMinSize;
    public float resizeTextMaxSize;
    /// <summary>Pixels per canvas unit: glyphs are rasterised at the size they show.</summary>
    public float scaleFactor;
    /// <summary>The box, in canvas units.</summary>
    public Vector2 generationExtents;
    /// <summary>Where the box's origin lies in it, as with rects.</summary>
    public Vector2 pivot;

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && fontSize == o.fontSize && fontStyle == o.fontStyle && color.Equals(o.color)
        && lineSpacing == o.lineSpacing && richText == o.richText && textAnchor == o.textAnchor
        && horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow
        && resizeTextForBestFit == o.resizeTextForBestFit && resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize
        && scaleFactor == o.scaleFactor && generationExtents.x == o.generationExtents.x && generationExtents.y == o.generationExtents.y
        && pivot.x == o.pivot.x && pivot.y == o.pivot.y;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, fontStyle, textAnchor, scaleFactor, generationExtents);
}

/// <summary>Where a laid-out character is: its left edge at the top of its line, and its advance, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>A laid-out line: its first character, height and top, in pixels.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
}
