using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Shows a text in full for a while, then fades it out.</summary>
public sealed class UIFlashText : Behaviour
{
    [SerializeField] RichText? _text = null;
    /// <summary>Seconds the fade lasts.</summary>
    [SerializeField] float _time = 1f;
    /// <summary>Seconds the text shows in full before it fades.</summary>
    [SerializeField] float _showtime = 2f;
    [SerializeField] Ease _easeType = Ease.OutQuint;

    public void Flash()
    {
        if (_text == null) return;
        // a flash still running gives way to the new one
        Tweens.KillById(this);
        var c = _text.color;
        c.a = 1f;
        _text.color = c;
        _text.TweenAlpha(0f, _time).SetEase(_easeType).SetDelay(_showtime).SetId(this);
    }
}
