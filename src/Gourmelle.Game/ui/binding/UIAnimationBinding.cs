namespace com.quorvane.ui;

/// <summary>Plays the animation clip a bound string names, on the animation in its hierarchy (which no longer plays by itself).</summary>
public sealed class UIAnimationBinding : UIBaseBinding
{
    [SerializeField] com.quorvane.engine.animation.Animation? _animation = null;
    bool _created;

    protected override void Awake() => Create();

    void Create()
    {
        if (_created) return;
        _created = true;
        if (_animation == null) _animation = GetComponentInChildren<com.quorvane.engine.animation.Animation>(true);
        if (_animation != null) _animation.playAutomatically = false;
    }

    [UIBindableProperty]
    public string? Animation
    {
        set
        {
            Create();
            if (_animation != null && value is not null) _animation.Play(value);
        }
    }
}
