using System.Text;
using System.Text.RegularExpressions;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.app.driving;

/// <summary>
/// What the screen shows at one moment, as selectors and "look" read it: the UI objects that show
/// (in hierarchy order) and the texts among them, with their rectangles in window pixels.
/// </summary>
internal sealed partial class ScreenReading
{
    readonly List<ShownObject> _shown = new(256);
    readonly List<string?> _texts = new(256);

    /// <summary>Everything that shows, in hierarchy order.</summary>
    public IReadOnlyList<ShownObject> shown => _shown;

    /// <summary>Reads the screen again, now.</summary>
    public void Refresh()
    {
        ScreenContents.Collect(_shown);
        _texts.Clear();
        foreach (var s in _shown) _texts.Add(ReadableText(s));
    }

    /// <summary>The text a player reads on <paramref name="index"/>: trimmed, markup removed; none when it is no text, empty or see-through.</summary>
    public string? TextAt(int index) => _texts[index];

    static string? ReadableText(in ShownObject s)
    {
        if (s.graphic is not Text text) return null;
        if (text.color.a * text.tintColor.a <= 0f) return null;
        string shown = Plain(text.text);
        return shown.Length == 0 ? null : shown;
    }

    /// <summary>The text without rich-text tags, trimmed.</summary>
    public static string Plain(string text) => Markup().Replace(text ?? "", "").Trim();

    [GeneratedRegex(@"</?(b|i|color|size)(=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Markup();

    /// <summary>A screen rectangle (origin bottom left, render pixels) in whole window pixels (origin top left).</summary>
    public static (int x, int y, int w, int h) ToWindow(Rect screen)
    {
        var topLeft = Screen.ScreenToWindowPoint(new Vector2(screen.xMin, screen.yMax));
        var bottomRight = Screen.ScreenToWindowPoint(new Vector2(screen.xMax, screen.yMin));
        int x = (int)MathF.Round(topLeft.x), y = (int)MathF.Round(topLeft.y);
        return (x, y, (int)MathF.Round(bottomRight.x) - x, (int)MathF.Round(bottomRight.y) - y);
    }

    /// <summary>The texts on screen for a failure's message, quoted, top to bottom as the hierarchy goes; at most <paramref name="max"/>.</summary>
    public string Summary(int max = 20)
    {
        var sb = new StringBuilder();
        int n = 0, all = 0;
        foreach (var t in _texts)
        {
            if (t is null) continue;
            all++;
            if (n == max) continue;
            if (n++ > 0) sb.Append(", ");
            sb.Append('"').Append(t.ReplaceLineEndings(" ")).Append('"');
        }
        if (all == 0) return "no text on screen";
        if (all > n) sb.Append(", and ").Append(all - n).Append(" more");
        return "on screen: " + sb;
    }
}
