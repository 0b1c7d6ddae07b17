using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// The UI tweens the widgets start, each with the UI object as its target (so killing by the
/// scroll view or graphic ends them). Target forms with static accessors: starting one allocates nothing.
/// </summary>
internal static class WidgetTweens
{
    public static Tween TweenHorizontalNormalizedPosition(ScrollView scrollView, float endValue, float duration) =>
        Tweens.To(scrollView, static s => s.horizontalNormalizedPosition, static (s, v) => s.horizontalNormalizedPosition = v, endValue, duration);

    public static Tween TweenVerticalNormalizedPosition(ScrollView scrollView, float endValue, float duration) =>
        Tweens.To(scrollView, static s => s.verticalNormalizedPosition, static (s, v) => s.verticalNormalizedPosition = v, endValue, duration);

    /// <summary>Fades a graphic's alpha, leaving its colour as it is.</summary>
    public static Tween TweenAlpha(Graphic graphic, float endValue, float duration) =>
        Tweens.To(graphic, static g => g.color.a, static (g, a) =>
        {
            var c = g.color;
            c.a = a;
            g.color = c;
        }, endValue, duration);
}
