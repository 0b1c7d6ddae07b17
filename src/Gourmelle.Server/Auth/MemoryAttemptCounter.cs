namespace com.quorvane.server.auth;

/// <summary>The attempt counter of one server process: one small record per key, under one lock.</summary>
internal sealed class MemoryAttemptCounter : IAttemptCounter
{
    private const int TidyAbove = 50_000;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Failures;
        public int InFlight;
        public long FirstFailure;
        public long LockedUntil;
    }

    public ValueTask<bool> TryReserveAsync(string key, AttemptLimit limit, long nowMs)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(key, out var e))
            {
                if (_entries.Count > TidyAbove) Tidy(nowMs, limit);
                _entries[key] = e = new Entry();
            }
            if (nowMs < e.LockedUntil) return ValueTask.FromResult(false);
            if (e.Failures > 0 && nowMs - e.FirstFailure >= limit.WindowMs) e.Failures = 0;
            if (e.Failures + e.InFlight >= limit.Max) return ValueTask.FromResult(false);
            e.InFlight++;
            return ValueTask.FromResult(true);
        }
    }

    public ValueTask<bool> CompleteAsync(string key, AttemptLimit limit, bool failed, long nowMs)
    {
        lock (_entries)
        {
            if (!_entries.TryGetValue(key, out var e)) return ValueTask.FromResult(false);
            e.InFlight = Math.Max(0, e.InFlight - 1);
            if (!failed)
            {
                // only failures that ended before this success are forgotten: guesses still in flight beside it
                // keep their place, so a right password among parallel wrong ones never frees more checks
                if (limit.ClearOnSuccess && e.InFlight == 0) e.Failures = 0;
                return ValueTask.FromResult(false);
            }
            if (e.Failures == 0) e.FirstFailure = nowMs;
            e.Failures++;
            if (e.Failures < limit.Max) return ValueTask.FromResult(false);
            e.LockedUntil = limit.LockFromFirstFailure ? e.FirstFailure + limit.WindowMs : nowMs + limit.LockMs;
            e.Failures = 0;
            return ValueTask.FromResult(true);
        }
    }

    /// <summary>Whether an attempt under the key is in flight here (reserved while a shared store was away).</summary>
    public bool Holds(string key)
    {
        lock (_entries) return _entries.TryGetValue(key, out var e) && e.InFlight > 0;
    }

    /// <summary>Forgets keys with nothing in flight, no lock and no failure still in its window.</summary>
    private void Tidy(long nowMs, AttemptLimit limit)
    {
        foreach (var (k, e) in _entries)
            if (e.InFlight == 0 && e.LockedUntil <= nowMs && (e.Failures == 0 || nowMs - e.FirstFailure >= limit.WindowMs))
                _entries.Remove(k);
    }
}
