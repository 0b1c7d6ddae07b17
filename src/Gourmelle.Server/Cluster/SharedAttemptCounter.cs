using com.quorvane.server.auth;
using StackExchange.Redis;

namespace com.quorvane.server.cluster;

/// <summary>
/// Sign-in attempts counted in Redis, so that every node of a cluster counts against the same limit: each key is
/// a small hash changed by one script at a time, with an expiry. While Redis is away the node's own counter
/// stands in (with a warning from <see cref="RedisLink"/>), so sign-in keeps working, limited per node.
/// </summary>
internal sealed class SharedAttemptCounter(RedisLink redis) : IAttemptCounter
{
    private readonly MemoryAttemptCounter _local = new();
    /// <summary>Failures are remembered at most this long without a new attempt.</summary>
    private const long MaxKeepMs = 24L * 3600 * 1000;

    private static readonly LuaScript Reserve = LuaScript.Prepare("""
        local h = redis.call('HMGET', @key, 'f', 'i', 'first', 'lock')
        local f = tonumber(h[1]) or 0
        local i = tonumber(h[2]) or 0
        local first = tonumber(h[3]) or 0
        local lock = tonumber(h[4]) or 0
        local now = tonumber(@now)
        if now < lock then return 0 end
        if f > 0 and now - first >= tonumber(@window) then f = 0 end
        if f + i >= tonumber(@max) then return 0 end
        redis.call('HSET', @key, 'f', f, 'i', i + 1, 'first', first, 'lock', lock)
        redis.call('PEXPIRE', @key, @keep)
        return 1
        """);

    private static readonly LuaScript Complete = LuaScript.Prepare("""
        if redis.call('EXISTS', @key) == 0 then return 0 end
        local h = redis.call('HMGET', @key, 'f', 'i', 'first')
        local f = tonumber(h[1]) or 0
        local i = math.max(0, (tonumber(h[2]) or 0) - 1)
        local first = tonumber(h[3]) or 0
        local now = tonumber(@now)
        if @failed == '0' then
            if @clear == '1' and i == 0 then f = 0 end
            redis.call('HSET', @key, 'f', f, 'i', i)
            return 0
        end
        if f == 0 then first = now end
        f = f + 1
        if f < tonumber(@max) then
            redis.call('HSET', @key, 'f', f, 'i', i, 'first', first)
            redis.call('PEXPIRE', @key, @keep)
            return 0
        end
        local lock
        if @fromFirst == '1' then lock = first + tonumber(@window) else lock = now + tonumber(@lockMs) end
        redis.call('HSET', @key, 'f', 0, 'i', i, 'first', first, 'lock', lock)
        redis.call('PEXPIRE', @key, math.max(tonumber(@keep), lock - now))
        return 1
        """);

    public async ValueTask<bool> TryReserveAsync(string key, AttemptLimit limit, long nowMs)
    {
        if (redis.IsUp)
        {
            try
            {
                var r = await redis.Database.ScriptEvaluateAsync(Reserve, new
                {
                    key = (RedisKey)("gourmelle:attempts:" + key), now = nowMs, window = Clamp(limit.WindowMs), max = limit.Max, keep = Keep(limit),
                });
                return (int)r == 1;
            }
            catch (Exception e) when (RedisLink.IsRedisFailure(e))
            {
                redis.NoteDown(e);
            }
        }
        return await _local.TryReserveAsync(key, limit, nowMs);
    }

    public async ValueTask<bool> CompleteAsync(string key, AttemptLimit limit, bool failed, long nowMs)
    {
        // an attempt reserved here while Redis was away ends here too
        if (redis.IsUp && !_local.Holds(key))
        {
            try
            {
                var r = await redis.Database.ScriptEvaluateAsync(Complete, new
                {
                    key = (RedisKey)("gourmelle:attempts:" + key), now = nowMs, window = Clamp(limit.WindowMs), max = limit.Max, keep = Keep(limit),
                    lockMs = limit.LockMs, failed = failed ? "1" : "0", clear = limit.ClearOnSuccess ? "1" : "0",
                    fromFirst = limit.LockFromFirstFailure ? "1" : "0",
                });
                return (int)r == 1;
            }
            catch (Exception e) when (RedisLink.IsRedisFailure(e))
            {
                redis.NoteDown(e);
            }
        }
        return await _local.CompleteAsync(key, limit, failed, nowMs);
    }

    private static long Clamp(long ms) => Math.Min(ms, 100L * 365 * 24 * 3600 * 1000);
    private static long Keep(AttemptLimit limit) => Math.Min(limit.WindowMs, MaxKeepMs) + limit.LockMs;
}
