using com.quorvane.engine.tweening;

namespace com.quorvane.utils;

/// <summary>An ease and a duration, set in the editor as one field.</summary>
[Serializable]
public sealed class EaseDefinition
{
    [SerializeField] Ease _ease = Ease.OutQuad;
    [SerializeField] float _time = 0.5f;

    public Ease EaseType => _ease;

    /// <summary>Seconds.</summary>
    public float Time => _time;
}
