using System.Collections;

namespace com.quorvane.engine.core;

/// <summary>
/// A running frame-stepped routine. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new();

    internal readonly Behaviour? owner;
    // nested routines: the innermost enumerator runs; when it ends the outer one resumes
    readonly IEnumerator?[] _stack = new IEnumerator?[4];
    IEnumerator?[] _overflow = Array.Empty<IEnumerator?>();
    int _depth;

    internal RoutineWaitKind waitKind;
    internal double waitUntil;          // deadline for timed waits
    internal CustomWait? customWait;
    internal Routine? waitingFor;
    internal List<Routine>? waiters;    // routines that yielded this one
    internal int scheduledFrame = -1;   // guards a routine resuming twice in one pass

    bool _done;

    Routine() { _done = true; }

    internal Routine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        Push(root);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone => _done;

    internal void Stop()
    {
        if (_done) return;
        _done = true;
        for (int i = 0; i < _depth; i++) Set(i, null);
        _depth = 0;
        waitKind = RoutineWaitKind.None;
        customWait = null;
        waitingFor = null;
        EngineRuntime.routines.ReleaseWaiters(this);
    }

    void Push(IEnumerator e)
    {
        if (_depth >= _stack.Length + _overflow.Length)
            Array.Resize(ref _overflow, Math.Max(4, _overflow.Length * 2));
        Set(_depth++, e);
    }

    IEnumerator? Get(int i) => i < _stack.Length ? _stack[i] : _overflow[i - _stack.Length];
    void Set(int i, IEnumerator? e) { if (i < _stack.Length) _stack[i] = e; else _overflow[i - _stack.Length] = e; }

    /// <summary>Runs the routine until it yields a wait or ends. Returns the yielded value.</summary>
    internal bool Advance(out object? yielded)
    {
        yielded = null;
        while (!_done && _depth > 0)
        {
            var top = Get(_depth - 1)!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, owner);
                Finish();
                return false;
            }
            if (_done) return false; // stopped from inside the routine
            if (!more)
            {
                Set(--_depth, null);
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested && current is not CustomWait)
            {
                Push(nested);
                continue;
            }
            yielded = current;
            return true;
        }
        Finish();
        return false;
    }

    void Finish()
    {
        if (_done) return;
        _done = true;
        _depth = 0;
        owner?.ForgetRoutine(this);
        EngineRuntime.routines.ReleaseWaiters(this);
    }
}

internal enum RoutineWaitKind
{
    None,
    NextFrame,
    ScaledTime,
    UnscaledTime,
    FixedStep,
    EndOfFrame,
    Custom,
    Routine,
}
