/*
 * Keeps one failure count and window start per address in this process's memory: Fail writes them,
 * IsLockedOut only reads them, and both measure the window by LockoutDuration.
 */
using System.Collections.Concurrent;
using com.quorvane.server.api;

namespace com.quorvane.server.auth;

/// <summary>Counts failed sign-ins per network address; too many within the lockout time lock the address out.</summary>
internal sealed class AddressLockout(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, Entry> _failures = new(StringComparer.Ordinal);

    private sealed record Entry(int Count, long WindowStart);

    public bool IsLockedOut(string address)
    {
        var now = options.Time.NowMs();
        return _failures.TryGetValue(address, out var e) && now - e.WindowStart < (long)options.LockoutDuration.TotalMilliseconds
            && e.Count >= options.MaxFailuresPerAddress;
    }

    public void Fail(string address)
    {
        var now = options.Time.NowMs();
        var window = (long)options.LockoutDuration.TotalMilliseconds;
        // Later failures keep WindowStart, so they do not prolong a lockout: with a limit of 5,
        // the fifth failure locks the address only until the window opened by the first one ends.
        _failures.AddOrUpdate(address, _ => new Entry(1, now),
            (_, e) => now - e.WindowStart >= window ? new Entry(1, now) : e with { Count = e.Count + 1 });
        if (_failures.Count > 50_000)
            foreach (var (k, e) in _failures)
                if (now - e.WindowStart >= window) _failures.TryRemove(k, out _);
    }
}
