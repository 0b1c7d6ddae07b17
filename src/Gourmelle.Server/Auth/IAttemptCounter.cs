namespace com.quorvane.server.auth;

/// <summary>
/// Counts attempts against a limit, reserving each before it is checked, so that attempts sent in parallel cannot
/// get past the limit: an attempt in flight counts as a failure until it ends. The in-memory counter serves one
/// process; a store shared by several nodes can stand in for it.
/// </summary>
internal interface IAttemptCounter
{
    /// <summary>Reserves one attempt under <paramref name="key"/>; false when the key is locked, or its failures and attempts in flight reach the limit.</summary>
    ValueTask<bool> TryReserveAsync(string key, AttemptLimit limit, long nowMs);

    /// <summary>Ends a reserved attempt. A failure counts, and true is returned when it locked the key; a success frees the reservation.</summary>
    ValueTask<bool> CompleteAsync(string key, AttemptLimit limit, bool failed, long nowMs);
}

/// <param name="Max">failures (with attempts in flight) that lock the key</param>
/// <param name="WindowMs">failures older than this, counted from the first, are forgotten</param>
/// <param name="LockMs">how long the key stays locked</param>
/// <param name="LockFromFirstFailure">lock until the window's end (from the first failure) rather than for <paramref name="LockMs"/> from the last</param>
/// <param name="ClearOnSuccess">a success with no other attempt in flight forgets the failures before it</param>
internal sealed record AttemptLimit(int Max, long WindowMs, long LockMs, bool LockFromFirstFailure, bool ClearOnSuccess);
