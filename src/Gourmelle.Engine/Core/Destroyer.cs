/*
 * Collects objects to destroy and works them off in RunEndOfFrame, which first moves expired
 * delays into the pending list. DestroyNow is the shared last step and ignores objects already
 * destroyed.
 */
namespace com.quorvane.engine.core;

/// <summary>Holds objects whose destruction waits for the end of the frame or for a delay.</summary>
internal sealed class Destroyer
{
    readonly List<EngineObject> _pending = new(32);
    readonly List<(EngineObject obj, double at)> _delayed = new();

    public void Queue(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            _delayed.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        // Keeps an object from entering the pending list twice. Delayed entries are not marked
        // until their time is up.
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        _pending.Add(obj);
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.isDestroyed) return;
        obj.DestroyNow();
        obj.isDestroyed = true;
    }

    /// <summary>Step 10 of the frame.</summary>
    public void RunEndOfFrame()
    {
        if (_delayed.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].at > now) continue;
                Queue(_delayed[i].obj, 0);
                _delayed.RemoveAt(i);
            }
        }
        // Count is read again on each pass, so objects queued without delay by OnDestroy go in
        // this same frame.
        for (int i = 0; i < _pending.Count; i++) // OnDestroy may destroy more
            DestroyNow(_pending[i]);
        _pending.Clear();
    }

    public void Clear()
    {
        _pending.Clear();
        _delayed.Clear();
    }
}
