using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Moves a UI rectangle back and forth from where it started towards an end position while a
/// bound bool is true, and puts it back at once when it turns false. Only a change of the bool acts.
/// </summary>
public sealed class UIZelvoPosition : UIBaseBinding
{
    /// <summary>-1 = infinite loops.</summary>
    [SerializeField] int _loops = 1;
    [SerializeField] LoopType _loopType = LoopType.Yoyo;
    [SerializeField] float _duration = 0.35f;
    [SerializeField] Ease _ease = Ease.InOutQuad;
    [SerializeField] Vector3 _endAnchoredPosition = Vector3.zero;
    [SerializeField] UIRect? _uiRect = null;
    [SerializeField] float _delay = 0f;

    bool _lastRunState;
    Vector3 _startPosition;
    bool _created;

    protected override void Awake() => Create();

    void Create()
    {
        if (_created) return;
        _created = true;
        if (_uiRect != null) _startPosition = _uiRect.anchoredPosition3D;
    }

    [UIBindableProperty]
    public bool Play
    {
        set
        {
            Create();
            if (value == _lastRunState) return;
            _lastRunState = value;
            if (_uiRect == null) return;
            _uiRect.anchoredPosition3D = _startPosition;
            if (!value)
            {
                Tweens.KillById(_uiRect);
                return;
            }
            Tweens.To(_uiRect, static r => r.anchoredPosition3D, static (r, v) => r.anchoredPosition3D = v, _endAnchoredPosition, _duration)
                .SetEase(_ease)
                .SetLoops(_loops, _loopType)
                .SetId(_uiRect)
                .SetDelay(_delay);
        }
    }

    /// <summary>Starts the motion; for editor-configured events.</summary>
    public void Run() => Play = true;
}
