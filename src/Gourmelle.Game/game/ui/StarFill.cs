using com.quorvane.engine.tweening;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The star displays of the vote and results screens: a view hands over the object whose
/// animation fills its stars, and a panel holds or scrubs that animation's default clip at a
/// normalised time (a rating of 5 fills it completely). An object without an animation, or none at
/// all (no view bound yet), is left alone.
/// </summary>
internal static class StarFill
{
    /// <summary>Holds the stars at <paramref name="t"/> (0 empty, 1 full).</summary>
    public static void Pause(SceneObject? stars, float t)
    {
        if (!TryGetClip(stars, out var animation, out var clip)) return;
        Utils.PauseAtNormalisedTime(animation, clip, Mathf.Clamp01(t));
    }

    /// <summary>
    /// Fills the stars from empty to <paramref name="to"/> over <paramref name="duration"/> seconds with
    /// in-out quadratic easing after <paramref name="delay"/>; the tween is identified by
    /// <paramref name="owner"/>, so killing by it stops the fill. Nothing runs without a view.
    /// </summary>
    public static void Fill(object owner, SceneObject? stars, float to, float duration, float delay = 0f)
    {
        Tweens.KillById(owner);
        Pause(stars, 0f);
        if (!TryGetClip(stars, out var animation, out _)) return;
        var tween = Tweens.Value(animation, 0f, Mathf.Clamp01(to), duration, static (a, t) =>
        {
            if (a != null && a.clip is { } c) Utils.PauseAtNormalisedTime(a, c, t);
        }).SetEase(Ease.InOutQuad).SetId(owner);
        if (delay > 0f) tween.SetDelay(delay);
    }

    /// <summary>The normalised time the stars are held at, for tests; -1 without a view.</summary>
    internal static float HeldAt(SceneObject? stars) =>
        TryGetClip(stars, out var animation, out var clip) && animation[clip.name] is { } state ? state.normalizedTime : -1f;

    static bool TryGetClip(SceneObject? stars, out com.quorvane.engine.animation.Animation animation, out com.quorvane.engine.animation.AnimationClip clip)
    {
        animation = null!;
        clip = null!;
        if (stars == null) return false;
        var found = stars.GetComponent<com.quorvane.engine.animation.Animation>();
        if (found == null || found.clip is not { } c) return false;
        animation = found;
        clip = c;
        return true;
    }
}
