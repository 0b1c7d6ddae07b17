using com.quorvane.engine.animation;

namespace com.quorvane.utils;

/// <summary>Plays a given clip on an animation: the one on its own object unless another is set.</summary>
public sealed class PlayAnimation : Behaviour
{
    [SerializeField] com.quorvane.engine.animation.Animation? _animation;

    protected override void Awake()
    {
        if (_animation == null) _animation = GetComponent<com.quorvane.engine.animation.Animation>();
    }

    /// <summary>When <paramref name="clip"/> is present, makes it the animation's clip and plays it.</summary>
    public void PlayAnim(AnimationClip? clip)
    {
        if (clip == null || _animation == null) return;
        _animation.clip = clip;
        _animation.Play();
    }
}
