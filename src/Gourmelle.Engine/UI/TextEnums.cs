namespace com.quorvane.engine.ui;

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>What text does at the right edge of its box: wrap onto a new line, or run on.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>What text does at the bottom of its box: drop lines that do not fit, or run on.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
