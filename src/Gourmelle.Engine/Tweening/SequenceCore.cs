using com.quorvane.engine.core;

namespace com.quorvane.engine.tweening;

/// <summary>
/// A timeline of tweens and callbacks. Its playhead moves over [0, duration] in each loop; every
/// step sweeps from the old position to the new one, in order going forwards and in reverse order
/// going backwards (the way back of a yoyo). A child is applied when its span meets the swept
/// range, so a tween that starts later than another on the same property wins, and a callback runs
/// each time the playhead crosses its position. Restarting a loop puts the children back at their start
/// values, last first, without callbacks.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    struct Entry
    {
        public double start;
        public TweenCore? tween;
        public double span;
        public Action? callback;
    }

    Entry[] _entries = new Entry[8];
    int _count;
    double _end;
    double _lastStart;
    /// <summary>Where the last step left the playhead, over all loops; −1 before the first step.</summary>
    double _playhead;

    internal static SequenceCore Start()
    {
        var s = TweenPool<SequenceCore>.Get();
        s._count = 0;
        s._end = 0;
        s._lastStart = 0;
        s._playhead = -1;
        return s;
    }

    // ---- building -----------------------------------------------------------------------------

    bool CanBuild(string what)
    {
        if (!started) return true;
        Log.Error($"A sequence cannot {what} once it has started playing.");
        return false;
    }

    bool CanAdopt(TweenCore child)
    {
        string? problem = null;
        if (ReferenceEquals(child, this)) problem = "A sequence cannot contain itself.";
        else if (child.parent is not null) problem = "The tween is already in a sequence.";
        else if (child.started || child.delayLeft < child.delay) problem = "A tween that has started playing cannot be added to a sequence.";
        else if (child.loops < 0) problem = "A tween with endless loops cannot be added to a sequence.";
        else if (child.speedBased) problem = "A speed-based tween cannot be added to a sequence: its duration is not known yet.";
        else
        {
            for (var p = parent; p is not null; p = p.parent)
                if (ReferenceEquals(p, child)) { problem = "A sequence cannot contain one of its own parents."; break; }
        }
        if (problem is null) return true;
        Log.Error(problem);
        return false;
    }

    internal void Insert(double at, TweenCore child)
    {
        if (!CanBuild("take more tweens") || !CanAdopt(child)) return;
        TweenEngine.Unindex(child);
        child.parent = this;
        if (at < 0) at = 0;
        Add(new Entry { start = at, tween = child, span = child.span });
        _lastStart = at;
    }

    internal void Append(TweenCore child) => Insert(_end, child);

    internal void Join(TweenCore child) => Insert(_lastStart, child);

    internal void AppendInterval(float seconds)
    {
        if (!CanBuild("take more intervals")) return;
        if (seconds > 0) _end += seconds;
        duration = (float)_end;
    }

    internal void InsertCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanBuild("take more callbacks")) return;
        Add(new Entry { start = at < 0 ? 0 : at, callback = callback });
    }

    internal void AppendCallback(Action callback) => InsertCallback(_end, callback);

    /// <summary>Keeps the entries in order of start time (insertion order among equal starts).</summary>
    void Add(Entry e)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        int i = _count;
        while (i > 0 && _entries[i - 1].start > e.start)
        {
            _entries[i] = _entries[i - 1];
            i--;
        }
        _entries[i] = e;
        _count++;
        _end = Math.Max(_end, e.start + e.span);
        duration = (float)_end;
    }

    internal void KillChildren()
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].tween is { } child) TweenEngine.KillNow(child);
    }

    // ---- playing ------------------------------------------------------------------------------

    internal override void Startup() { }

    internal override void Goto(double time, bool callbacks)
    {
        double previous = _playhead;
        _playhead = time;
        double d = _end;
        if (d <= 0)
        {
            if (previous < 0) Sweep(-1, 0, callbacks);
            return;
        }
        LocatePlayhead(previous, out int fromLoop, out double fromPos);
        LocatePlayhead(time, out int toLoop, out double toPos);
        if (toLoop - fromLoop > 2)
        {
            // a step over many whole loops: play only the last two, keeping the yoyo direction
            fromLoop = toLoop - 2;
            fromPos = d;
        }
        for (int loop = fromLoop; loop <= toLoop; loop++)
        {
            bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
            double from;
            if (loop == fromLoop) from = fromPos;
            else if (loopType == LoopType.Yoyo) from = 0;
            else
            {
                Rewind();
                from = -1;
            }
            double to = loop == toLoop ? toPos : d;
            if (backwards) Sweep(d - from, d - to, callbacks);
            else Sweep(from, to, callbacks);
            if (state != TweenState.Active) return;
        }
    }

    /// <summary>Loop and position in it; before the first step, position −1 of loop 0.</summary>
    void LocatePlayhead(double time, out int loop, out double position)
    {
        double d = _end;
        if (time < 0)
        {
            loop = 0;
            position = -1;
            return;
        }
        if (loops >= 0 && time >= d * loops)
        {
            loop = loops - 1;
            position = d;
            return;
        }
        double whole = Math.Floor(time / d);
        loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
        position = time - whole * d;
    }

    /// <summary>
    /// Moves the playhead from one position to another within a loop. A long step is cut at every
    /// start and end of a child and every callback on the way, so that what happens in it happens
    /// in time order.
    /// </summary>
    void Sweep(double from, double to, bool callbacks)
    {
        while (from != to && state == TweenState.Active)
        {
            double stop = NextStop(from, to);
            SweepPart(from, stop, callbacks);
            from = stop;
        }
    }

    /// <summary>The first start or end of an entry strictly between the two positions, else <paramref name="to"/>.</summary>
    double NextStop(double from, double to)
    {
        double stop = to;
        bool forwards = to > from;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            Consider(e.start);
            if (e.tween is not null) Consider(e.start + e.span);
        }
        return stop;

        void Consider(double t)
        {
            if (forwards ? t > from && t < stop : t < from && t > stop) stop = t;
        }
    }

    void SweepPart(double from, double to, bool callbacks)
    {
        if (to > from)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var e = ref _entries[i];
                if (e.tween is null)
                {
                    if (callbacks && from < e.start && e.start <= to) e.callback!();
                }
                else if (e.start <= to && e.start + e.span > from)
                {
                    Play(e.tween, to - e.start, true, callbacks);
                }
                if (state != TweenState.Active) return;
            }
        }
        else
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var e = ref _entries[i];
                if (e.tween is null)
                {
                    if (callbacks && to <= e.start && e.start < from) e.callback!();
                }
                else if (e.start + e.span >= to && e.start < from)
                {
                    Play(e.tween, to - e.start, false, callbacks);
                }
                if (state != TweenState.Active) return;
            }
        }
    }

    /// <summary>Moves a child to <paramref name="local"/> seconds into its span (its own delay comes first).</summary>
    static void Play(TweenCore child, double local, bool forwards, bool callbacks)
    {
        if (child.targetGone) return; // its engine object was destroyed: nothing left to move
        double time = local - child.delay;
        if (!child.started)
        {
            if (time < 0 || !forwards) return;
            child.started = true;
            child.Startup();
            if (callbacks) child.onStart?.Invoke();
        }
        double full = child.fullDuration;
        time = Math.Clamp(time, 0, full);
        double previous = child.elapsed;
        child.elapsed = time;
        child.Goto(time, callbacks);
        if (!callbacks) return;
        child.onUpdate?.Invoke();
        if (forwards && time >= full && previous < full) child.onComplete?.Invoke();
    }

    /// <summary>Every child back at its start, the last first, as when the sequence was new.</summary>
    void Rewind()
    {
        for (int i = _count - 1; i >= 0; i--)
            if (_entries[i].tween is { started: true } child) child.ResetToStart();
    }

    internal override void ResetToStart()
    {
        Rewind();
        elapsed = 0;
        _playhead = -1;
    }

    internal override void ReturnToPool()
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].tween is { } child) child.ReturnToPool();
        Array.Clear(_entries, 0, _count);
        _count = 0;
        TweenPool<SequenceCore>.Return(this);
    }
}
