namespace com.quorvane.engine.tweening;

/// <summary>
/// A handle to a sequence: tweens and callbacks on one timeline, played as one tween. Build it in
/// the frame it is made; once it starts playing it takes nothing more. Tweens put into it are run
/// by it from then on (they leave the target and id indexes; control them through the sequence).
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    SequenceCore? core => _tween.core as SequenceCore;

    public bool isActive => _tween.isActive;

    /// <summary>Seconds of one loop: the end of its last child.</summary>
    public float duration => _tween.duration;

    public float elapsed => _tween.elapsed;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (core is { } s && tween.core is { } t) s.Append(t);
        return this;
    }

    /// <summary>Adds a tween starting with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        if (core is { } s && tween.core is { } t) s.Join(t);
        return this;
    }

    /// <summary>Adds a tween starting at <paramref name="position"/> seconds.</summary>
    public Sequence Insert(float position, Tween tween)
    {
        if (core is { } s && tween.core is { } t) s.Insert(position, t);
        return this;
    }

    /// <summary>Adds a wait at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        core?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        core?.AppendCallback(callback);
        return this;
    }

    /// <summary>Adds a call at <paramref name="position"/> seconds.</summary>
    public Sequence InsertCallback(float position, Action callback)
    {
        core?.InsertCallback(position, callback);
        return this;
    }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { _tween.SetLoops(loops, loopType); return this; }
    public Sequence SetUnscaledTime(bool unscaled = true) { _tween.SetUnscaledTime(unscaled); return this; }
    public Sequence SetId(object? id) { _tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence OnStart(Action? callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _tween.OnKill(callback); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete(bool withCallbacks = true) => _tween.Complete(withCallbacks);

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
