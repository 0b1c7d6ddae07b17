using System.Collections.Concurrent;

namespace com.quorvane.engine.core;

/// <summary>
/// The main thread's synchronization context. Work posted from any thread (async completions,
/// downloads, pushed messages) runs in the frame's continuation step, so game code never needs a lock.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    int _mainThreadId;

    internal MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The running engine's main-thread context. Code that gets callbacks on other threads (network
    /// clients, push connections) posts through it; a host reset replaces it, so read it when posting.
    /// </summary>
    public static MainThreadContext instance => EngineRuntime.mainThread;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (isMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Posts an action to run on the main thread in the next continuation step.</summary>
    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal int Pump()
    {
        int n = _queue.Count;
        int ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < n && _queue.TryDequeue(out var item))
            {
                ran++;
                try { item.callback(item.state); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }

    internal int pendingCount => _queue.Count;
}
