/*
 * Bound values reach the canvas group through three setters: Visible fades, Alpha writes directly,
 * and VisibleTween either passes its value to Visible or applies it at once. With
 * _disableOnInvisible set, fading out cuts input at the start, while fading in restores it only in
 * OnShown, when the tween completes, so a group coming in from hidden takes no input halfway. With
 * _disableSceneObject set, OnHidden deactivates the object only after the fade out has completed.
 */
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Fades a canvas group in or out from a bound bool, or sets its alpha; optionally switches its
/// input off while hidden and deactivates its object once faded out.
/// </summary>
[RequireComponent(typeof(CanvasGroup))]
public sealed class UICanvasGroupBinding : UIBaseBinding
{
    [SerializeField] bool _ignoreTimeScale = true;
    [SerializeField] bool _disableOnInvisible = true;
    [SerializeField] CanvasGroup? _canvasGroup = null;
    [SerializeField] Ease _ease = Ease.Linear;
    [SerializeField] float _easeTime = 0f;
    [SerializeField] bool _hideImmediately = false;
    [SerializeField] bool _disableSceneObject = false;

    /// <summary>
    /// Made on the first fade and reused, so later fades create no new callbacks.
    /// </summary>
    Action? _onShown, _onHidden;

    CanvasGroup? group => _canvasGroup != null ? _canvasGroup : _canvasGroup = GetComponent<CanvasGroup>();

    [UIBindableProperty]
    public bool Visible
    {
        // Stays true during a fade out until alpha reaches 0.
        get => group is var g && g != null && g.alpha > 0f;
        set
        {
            var g = group;
            if (g == null) return;
            if (value) FadeIn(g);
            else FadeOut(g);
        }
    }

    [UIBindableProperty]
    public float Alpha
    {
        get => group is var g && g != null ? g.alpha : 0f;
        set
        {
            var g = group;
            if (g == null) return;
            g.alpha = value;
            if (!_disableOnInvisible) return;
            // Only an alpha of exactly 0 counts as hidden: 0.01 keeps the input on.
            SetInput(g, value != 0f);
            if (_disableSceneObject) CachedGO.SetActive(value != 0f);
        }
    }

    [UIBindableProperty]
    public TweenBind<bool> VisibleTween
    {
        set
        {
            if (value.tween)
            {
                Visible = value.value;
                return;
            }
            var g = group;
            if (g == null) return;
            // A fade left running would go on changing alpha after the value written below.
            Tweens.KillByTarget(g);
            if (_disableSceneObject) CachedGO.SetActive(value.value);
            SetInput(g, value.value);
            g.alpha = value.value ? 1f : 0f;
        }
    }

    void FadeIn(CanvasGroup g)
    {
        // Done before the fade, since OnHidden may have left the object inactive.
        if (_disableSceneObject) CachedGO.SetActive(true);
        Tweens.KillByTarget(g);
        Fade(g, 1f).OnComplete(_onShown ??= OnShown);
    }

    void FadeOut(CanvasGroup g)
    {
        if (_disableOnInvisible) SetInput(g, false);
        if (_hideImmediately)
        {
            g.alpha = 0f;
            return;
        }
        Tweens.KillByTarget(g);
        Fade(g, 0f).OnComplete(_onHidden ??= OnHidden);
    }

    Tween Fade(CanvasGroup g, float alpha) =>
        g.TweenAlpha(alpha, _easeTime).SetEase(_ease).SetUnscaledTime(_ignoreTimeScale);

    void OnShown()
    {
        if (_disableOnInvisible && group is var g && g != null) SetInput(g, true);
    }

    void OnHidden()
    {
        if (_disableSceneObject) CachedGO.SetActive(false);
    }

    static void SetInput(CanvasGroup g, bool on)
    {
        g.interactable = on;
        g.blocksRaycasts = on;
    }
}
