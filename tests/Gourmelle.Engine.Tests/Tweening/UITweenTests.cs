/*
 * Checks the tween shortcuts for UI components: that they reach the right values, belong to their
 * component and allocate nothing once warm. The constructor builds one small scene that the tests
 * share as a set-up. Start turns a shortcut's name into a running tween, a reader and the expected
 * values, so the two theories can treat colours, sizes and scroll positions alike. From there the
 * tests step the host and compare what the reader returns.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using Gourmelle.Engine.Tests.UI;
using Xunit;

namespace Gourmelle.Engine.Tests.Tweening;

public class UITweenTests : UITest
{
    readonly CanvasGroup _group;
    readonly Image _image;
    readonly UIRect _badge;
    readonly ScrollView _scroll;

    /// <summary>A faded panel with an image badge, and a 200 × 200 scroll view over 600 × 600 of content.</summary>
    public UITweenTests()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("Panel", canvas.transform, 500, 500);
        _group = Add<CanvasGroup>(panel);
        _badge = MakeRect("Badge", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 100));
        _image = Add<Image>(_badge);
        var view = MakeRect("Scroll", canvas.transform, 200, 200);
        _scroll = Add<ScrollView>(view);
        // Clamped and without inertia, the scroll view adds no movement of its own, such as a
        // spring or a glide, to what the tween sets.
        _scroll.movementType = ScrollView.MovementType.Clamped;
        _scroll.inertia = false;
        var content = MakeRect("Content", view, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(600, 600), new Vector2(0, 1));
        _scroll.content = content;
        // Lays the scene out now, so that the scroll view's sizes are known before a test sets or
        // reads a normalized position.
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>
    /// Each name has to match a case in Start, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Shortcuts => new()
    {
        "group alpha", "graphic colour", "graphic alpha", "anchored position", "size delta", "scroll horizontal", "scroll vertical",
    };

    /// <summary>Puts the shortcut's value at its start and starts it over 1 s to its end; returns the value reader and the expected start, middle and end.</summary>
    (Func<Vector4> read, Vector4 start, Vector4 middle, Vector4 end, Tween tween, Component target) Start(string shortcut)
    {
        // Both helpers bring their value into a Vector4, so that one reader type and one
        // comparison serve all shortcuts. Unused components stay 0 on both sides.
        static Vector4 C(Color c) => new(c.r, c.g, c.b, c.a);
        static Vector4 V(Vector2 v) => new(v.x, v.y, 0, 0);
        switch (shortcut)
        {
            case "group alpha":
                _group.alpha = 1f;
                return (() => new Vector4(_group.alpha, 0, 0, 0), new(1, 0, 0, 0), new(0.6f, 0, 0, 0), new(0.2f, 0, 0, 0), _group.TweenAlpha(0.2f, 1f), _group);
            case "graphic colour":
                _image.color = new Color(1, 0, 0, 1);
                return (() => C(_image.color), new(1, 0, 0, 1), new(0.5f, 0, 0.5f, 0.75f), new(0, 0, 1, 0.5f), _image.TweenColor(new Color(0, 0, 1, 0.5f), 1f), _image);
            case "graphic alpha":
                // Red, green and blue differ from each other and stay the same in all three
                // expected values, so a shortcut that touched them would be noticed.
                _image.color = new Color(1, 0.5f, 0.25f, 1);
                return (() => C(_image.color), new(1, 0.5f, 0.25f, 1), new(1, 0.5f, 0.25f, 0.5f), new(1, 0.5f, 0.25f, 0), _image.TweenAlpha(0f, 1f), _image);
            case "anchored position":
                return (() => V(_badge.anchoredPosition), Vector4.zero, new(50, -25, 0, 0), new(100, -50, 0, 0), _badge.TweenAnchoredPosition(new Vector2(100, -50), 1f), _badge);
            case "size delta":
                return (() => V(_badge.sizeDelta), new(100, 100, 0, 0), new(200, 75, 0, 0), new(300, 50, 0, 0), _badge.TweenSizeDelta(new Vector2(300, 50), 1f), _badge);
            case "scroll horizontal":
                _scroll.horizontalNormalizedPosition = 0f;
                // Reads the content's position as well. The content is 600 wide in a view of 200,
                // which leaves 400 to scroll: 0.5 stands for x = -200 and 1 for x = -400.
                return (() => new Vector4(_scroll.horizontalNormalizedPosition, _scroll.content!.anchoredPosition.x, 0, 0),
                    new(0, 0, 0, 0), new(0.5f, -200, 0, 0), new(1, -400, 0, 0), _scroll.TweenHorizontalNormalizedPosition(1f, 1f), _scroll);
            case "scroll vertical":
                _scroll.verticalNormalizedPosition = 1f;
                // Vertically 1 is the top, where the content's y is 0. Going down to 0 moves the
                // content up by 600 - 200 = 400.
                return (() => new Vector4(_scroll.verticalNormalizedPosition, _scroll.content!.anchoredPosition.y, 0, 0),
                    new(1, 0, 0, 0), new(0.5f, 200, 0, 0), new(0, 400, 0, 0), _scroll.TweenVerticalNormalizedPosition(0f, 1f), _scroll);
        }
        throw new ArgumentException(shortcut);
    }

    static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected} but was {actual}");

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_shortcut_runs_its_value_from_where_it_is_to_the_end(string shortcut)
    {
        var (read, start, middle, end, tween, _) = Start(shortcut);
        // Setting the ease after the start is early enough, because nothing moves before the first
        // step; the start value is checked on the same ground.
        tween.SetEase(Ease.Linear);
        AssertNear(start, read());
        host.Step(0.5f);
        AssertNear(middle, read());
        host.Step(0.5f);
        AssertNear(end, read());
        Assert.False(tween.isActive);
    }

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_shortcut_belongs_to_its_component_and_ends_with_it(string shortcut)
    {
        var (_, _, _, _, first, target) = Start(shortcut);
        // Finding exactly one tween under the component shows that the component, and not its
        // scene object or transform, is the target.
        Assert.Equal(1, Tweens.KillByTarget(target));
        Assert.False(first.isActive);

        var (_, _, _, _, second, _) = Start(shortcut);
        host.Step(0.25f);
        // Takes effect at once, so the next step meets a running tween whose target no longer
        // exists.
        EngineObject.DestroyImmediate(target.sceneObject);
        host.Step(0.25f); // ends, without writing to what is gone
        Assert.False(second.isActive);
    }

    /// <summary>
    /// The alpha tween must change only the alpha and take the other channels as they are in each
    /// frame. If it wrote back the whole colour from its start, the green set half way would turn
    /// white again. After 0.75 s the alpha is 1 - 0.75 = 0.25.
    /// </summary>
    [Fact]
    public void A_graphic_alpha_tween_leaves_a_colour_changed_meanwhile()
    {
        _image.color = Color.white;
        _image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        host.Step(0.5f);
        _image.color = new Color(0, 1, 0, _image.color.a);
        host.Step(0.25f);
        AssertNear(new Vector4(0, 1, 0, 0.25f), new Vector4(_image.color.r, _image.color.g, _image.color.b, _image.color.a));
    }

    [Fact]
    public void Starting_and_running_the_shortcuts_allocates_nothing_once_the_pools_are_warm()
    {
        void Round()
        {
            // A new set starts every 0.1 s and lasts 0.2 s, so tweens of two passes overlap on the
            // same components. The alternating end values give most of them a real change to make.
            for (int i = 0; i < 4; i++)
            {
                _group.TweenAlpha(i % 2, 0.2f);
                _image.TweenColor(i % 2 == 0 ? Color.red : Color.white, 0.2f);
                _image.TweenAlpha(0.5f, 0.2f);
                _badge.TweenAnchoredPosition(new Vector2(i, i), 0.2f);
                _badge.TweenSizeDelta(new Vector2(100 + i, 100), 0.2f);
                _scroll.TweenHorizontalNormalizedPosition(i % 2, 0.2f);
                _scroll.TweenVerticalNormalizedPosition(i % 2, 0.2f);
                host.Step(0.1f);
            }
            // The last set still has 0.1 s to go here; these 0.3 s let it end, so that the next
            // round finds its tweens back in the pools.
            host.Step(3, 0.1f);
        }
        Round();
        Round();
        Assert.Equal(0, TweenEngine.activeCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        // The difference is worked out before Assert.Equal is entered, so the assertion's own
        // allocations are not part of it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
