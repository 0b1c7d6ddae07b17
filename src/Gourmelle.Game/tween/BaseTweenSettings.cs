using com.quorvane.engine.tweening;

namespace com.quorvane.tween;

/// <summary>How long a tween component's animation lasts and how it eases; shared by designers as an asset.</summary>
public abstract class BaseTweenSettings : DataAsset
{
    /// <summary>Seconds.</summary>
    public float duration = 0.3f;
    public Ease ease = Ease.Linear;
}
