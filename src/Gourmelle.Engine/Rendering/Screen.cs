using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// The window's size in pixels, its density and the safe area (all of it on the desktop).
/// <see cref="width"/> and <see cref="height"/> are render pixels, origin bottom left, in which the
/// engine places everything; the desktop's window pixels (origin top left) may be fewer on a
/// high-density display, and are converted here and nowhere else.
/// </summary>
public static class Screen
{
    public const int defaultWidth = 540;
    public const int defaultHeight = 960;

    static int s_width = defaultWidth, s_height = defaultHeight;
    static int s_windowWidth = defaultWidth, s_windowHeight = defaultHeight;
    static float s_dpi = 96f;

    public static int width => s_width;
    public static int height => s_height;

    /// <summary>The window's size in the desktop's pixels (what the pointer and a window size are given in).</summary>
    public static int windowWidth => s_windowWidth;
    public static int windowHeight => s_windowHeight;

    /// <summary>From window pixels (origin top left) to screen pixels (render pixels, origin bottom left).</summary>
    public static Vector2 WindowToScreenPoint(Vector2 window)
    {
        float sx = (float)s_width / s_windowWidth, sy = (float)s_height / s_windowHeight;
        return new Vector2(window.x * sx, s_height - window.y * sy);
    }

    /// <summary>From screen pixels (origin bottom left) to window pixels (origin top left).</summary>
    public static Vector2 ScreenToWindowPoint(Vector2 screen)
    {
        float sx = (float)s_windowWidth / s_width, sy = (float)s_windowHeight / s_height;
        return new Vector2(screen.x * sx, (s_height - screen.y) * sy);
    }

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

    internal static void Set(int width, int height, float dpi) => Set(width, height, width, height, dpi);

    internal static void Set(int width, int height, int windowWidth, int windowHeight, float dpi)
    {
        s_width = Math.Max(1, width);
        s_height = Math.Max(1, height);
        s_windowWidth = Math.Max(1, windowWidth);
        s_windowHeight = Math.Max(1, windowHeight);
        s_dpi = dpi;
    }

    internal static void Reset()
    {
        s_width = s_windowWidth = defaultWidth;
        s_height = s_windowHeight = defaultHeight;
        s_dpi = 96f;
        resizeRequested = null;
    }
}
