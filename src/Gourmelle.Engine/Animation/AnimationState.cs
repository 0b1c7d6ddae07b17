using com.quorvane.engine.math;

namespace com.quorvane.engine.animation;

/// <summary>
/// One clip on one <see cref="Animation"/>: where it is (time, normalized time), how fast it runs
/// and whether it takes part. An enabled state is sampled every frame, also at speed 0, which is
/// how a clip is scrubbed: enable it, set its normalized time, set its speed to 0.
/// </summary>
public sealed class AnimationState
{
    internal ClipBinding? binding;
    /// <summary>Frame in which it was played; it advances from the next frame on.</summary>
    internal int playedFrame = -1;

    internal AnimationState(Animation animation, AnimationClip clip, string name)
    {
        this.animation = animation;
        this.clip = clip;
        this.name = name;
    }

    public Animation animation { get; }
    public AnimationClip clip { get; }
    public string name { get; }

    /// <summary>Seconds into the clip (beyond its length for loops).</summary>
    public float time { get; set; }

    /// <summary>Time as a fraction of the length: 0 at the start, 1 at the end.</summary>
    public float normalizedTime
    {
        get => length > 0 ? time / length : 0f;
        set => time = value * length;
    }

    /// <summary>Playback speed; 1 is normal, 0 holds the state where it is.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Whether it is sampled (and, at a speed other than 0, played).</summary>
    public bool enabled { get; set; }

    public float length => clip.length;

    /// <summary>What it does at its end; by default the clip's own wrap mode.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Where the curves are sampled for the state's time under its wrap mode.</summary>
    internal float sampleTime
    {
        get
        {
            float len = length;
            if (len <= 0) return 0;
            return wrapMode switch
            {
                WrapMode.Loop => Mathf.Repeat(time, len),
                WrapMode.PingPong => Mathf.PingPong(time, len),
                _ => Math.Clamp(time, 0, len),
            };
        }
    }
}
