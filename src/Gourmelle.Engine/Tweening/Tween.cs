using com.quorvane.engine.core;

namespace com.quorvane.engine.tweening;

/// <summary>
/// A handle to a running tween or sequence. Tweens are pooled; a handle names one use of a pooled
/// tween (slot and generation), so it keeps answering correctly after its tween ended and the
/// object went back to the pool: <see cref="isActive"/> turns false and every call does nothing.
/// The default handle names no tween.
/// <para>Settings take effect when the tween starts playing (after its delay); set them in the
/// frame it is started, and before it is put into a sequence.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly int _slot;
    readonly int _generation;

    internal Tween(TweenCore core)
    {
        _slot = core.slot;
        _generation = core.generation;
    }

    internal TweenCore? core => TweenEngine.Resolve(_slot, _generation);

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive => core is not null;

    /// <summary>Seconds per loop (known after the start for speed-based tweens); 0 once ended.</summary>
    public float duration => core?.duration ?? 0f;

    /// <summary>Seconds played after the delay, over all loops; 0 once ended.</summary>
    public float elapsed => (float)(core?.elapsed ?? 0);

    /// <summary>Waits before the first loop; not repeated by loops.</summary>
    public Tween SetDelay(float seconds)
    {
        if (core is { started: false } c) c.delay = c.delayLeft = seconds > 0 ? seconds : 0;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (core is { } c) c.ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (−1: for ever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (core is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = loopType;
        }
        return this;
    }

    /// <summary>Runs on unscaled time, so it goes on while <see cref="Time.timeScale"/> is 0.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (core is { } c) c.unscaledTime = unscaled;
        return this;
    }

    /// <summary>The duration given is a speed: units (degrees for rotations) per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (core is { started: false } c) c.speedBased = speedBased;
        return this;
    }

    /// <summary>An identifier for <see cref="Tweens.KillById"/> and <see cref="Tweens.CompleteById"/>.</summary>
    public Tween SetId(object? id)
    {
        if (core is { } c) TweenEngine.SetId(c, id);
        return this;
    }

    /// <summary>A target for <see cref="Tweens.KillByTarget"/>; shortcut tweens have theirs already.
    /// A target that is an engine object ends the tween, without completing it, once destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (core is { } c) TweenEngine.SetTarget(c, target);
        return this;
    }

    /// <summary>Runs when it starts playing, after its delay.</summary>
    public Tween OnStart(Action? callback)
    {
        if (core is { } c) c.onStart = callback;
        return this;
    }

    /// <summary>Runs after every step that moved its targets.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (core is { } c) c.onUpdate = callback;
        return this;
    }

    /// <summary>Runs when it reaches its end, or is completed.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (core is { } c) c.onComplete = callback;
        return this;
    }

    /// <summary>Runs whenever it ends: after completing, when killed, when its target is destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (core is { } c) c.onKill = callback;
        return this;
    }

    /// <summary>Ends it where it is, or at its end when <paramref name="complete"/> (with the complete callback).</summary>
    public void Kill(bool complete = false)
    {
        if (Controllable(out var c)) TweenEngine.Kill(c, complete);
    }

    /// <summary>Jumps to its end (of the current loop, for endless loops) and ends it.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Controllable(out var c)) TweenEngine.Complete(c, withCallbacks);
    }

    bool Controllable(out TweenCore core)
    {
        core = this.core!;
        if (core is null) return false;
        if (core.parent is null) return true;
        Log.Warning("A tween inside a sequence is controlled through its sequence.");
        return false;
    }

    public bool Equals(Tween other) => _slot == other._slot && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_slot, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
