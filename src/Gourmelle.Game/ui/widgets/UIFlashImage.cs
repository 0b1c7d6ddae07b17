using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Flashes an image out: full alpha at once, then a fade to nothing, repeated as set.</summary>
public sealed class UIFlashImage : Behaviour
{
    [SerializeField] Image? _image = null;
    /// <summary>Seconds each fade lasts.</summary>
    [SerializeField] float _time = 1f;
    [SerializeField] bool _flashWhenStart = false;
    [SerializeField] int _loops = 0;
    [SerializeField] Ease _easeType = Ease.OutQuint;

    protected override void Start()
    {
        if (_flashWhenStart) Flash();
    }

    public void Flash()
    {
        if (_image == null) return;
        // a flash still running gives way to the new one
        Tweens.KillById(this);
        var c = _image.color;
        c.a = 1f;
        _image.color = c;
        _image.TweenAlpha(0f, _time).SetEase(_easeType).SetLoops(_loops).SetId(this);
    }
}
