using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>The window's size in pixels, its density and the safe area (all of it on the desktop).</summary>
public static class Screen
{
    public const int defaultWidth = 540;
    public const int defaultHeight = 960;

    static int s_width = defaultWidth, s_height = defaultHeight;
    static float s_dpi = 96f;

    public static int width => s_width;
    public static int height => s_height;

    /// <summary>Dots per inch of the display.</summary>
    public static float dpi => s_dpi;

    /// <summary>The part of the screen not covered by notches or bars: the whole window here.</summary>
    public static Rect safeArea => new(0, 0, s_width, s_height);

    /// <summary>Set by the host when the window opens or changes.</summary>
    internal static Action<int, int>? resizeRequested;

    /// <summary>Asks for a window size; without a window (tests, tools) the size simply changes.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (resizeRequested is not null) resizeRequested(width, height);
        else Set(width, height, s_dpi);
    }

    internal static void Set(int width, int height, float dpi)
    {
        s_width = Math.Max(1, width);
        s_height = Math.Max(1, height);
        s_dpi = dpi;
    }

    internal static void Reset()
    {
        s_width = defaultWidth;
        s_height = defaultHeight;
        s_dpi = 96f;
        resizeRequested = null;
    }
}
