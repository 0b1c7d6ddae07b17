using com.quorvane.engine.math;
using com.quorvane.engine.ui;

namespace com.quorvane.engine.tweening;

/// <summary>
/// Shortcut tweens of the UI toolkit's values. The component tweened is the tween's target, so a
/// destroyed one ends its tweens and <see cref="Tweens.KillByTarget"/> reaches them.
/// </summary>
public static class UITweens
{
    /// <summary>Fades the group's alpha (kept within 0 to 1 by the group).</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(group, static g => g.alpha, static (g, v) => g.alpha = v, endValue, duration);

    public static Tween TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.To(graphic, static g => g.color, static (g, v) => g.color = v, endValue, duration);

    /// <summary>Fades the graphic's colour alpha only; red, green and blue stay as they are at every step.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Tweens.To(graphic, static g => g.color.a, static (g, v) =>
        {
            var c = g.color;
            c.a = v;
            g.color = c;
        }, endValue, duration);

    public static Tween TweenAnchoredPosition(this UIRect rect, Vector2 endValue, float duration) =>
        Tweens.To(rect, static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v, endValue, duration);

    public static Tween TweenSizeDelta(this UIRect rect, Vector2 endValue, float duration) =>
        Tweens.To(rect, static r => r.sizeDelta, static (r, v) => r.sizeDelta = v, endValue, duration);

    /// <summary>Scrolls to a horizontal normalized position (0 the left end, 1 the right).</summary>
    public static Tween TweenHorizontalNormalizedPosition(this ScrollView scroll, float endValue, float duration) =>
        Tweens.To(scroll, static s => s.horizontalNormalizedPosition, static (s, v) => s.horizontalNormalizedPosition = v, endValue, duration);

    /// <summary>Scrolls to a vertical normalized position (0 the bottom end, 1 the top).</summary>
    public static Tween TweenVerticalNormalizedPosition(this ScrollView scroll, float endValue, float duration) =>
        Tweens.To(scroll, static s => s.verticalNormalizedPosition, static (s, v) => s.verticalNormalizedPosition = v, endValue, duration);
}
