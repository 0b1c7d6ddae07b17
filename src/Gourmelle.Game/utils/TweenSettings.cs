using com.quorvane.engine.tweening;

namespace com.quorvane.utils;

/// <summary>A duration, an ease and whether to run on unscaled time, set in the editor as one field.</summary>
[Serializable]
public sealed class TweenSettings
{
    /// <summary>Seconds.</summary>
    public float duration = 0.3f;
    public Ease ease = Ease.InOutQuad;
    public bool ignoreTimeScale;
}
