using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>The window size the UI lays out against, in pixels.</summary>
internal static class ScreenMetrics
{
    static int s_width = 1080, s_height = 1920;
    static float s_dpi = 160f;
    static Rect? s_safeArea;

    public static int width => s_width;
    public static int height => s_height;
    public static float dpi => s_dpi;
    public static Rect safeArea => s_safeArea ?? new Rect(0, 0, s_width, s_height);

    /// <summary>Used by headless tests and tools that have no window.</summary>
    public static void Set(int width, int height, float dpi = 160f, Rect? safeArea = null)
    {
        s_width = width;
        s_height = height;
        s_dpi = dpi;
        s_safeArea = safeArea;
    }

    public static void Reset() => Set(1080, 1920);
}
