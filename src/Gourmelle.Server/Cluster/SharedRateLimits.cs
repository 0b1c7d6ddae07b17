using System.Threading.RateLimiting;
using com.quorvane.server.api;
using Microsoft.AspNetCore.Http;
using StackExchange.Redis;

namespace com.quorvane.server.cluster;

/// <summary>
/// The request limits' token buckets: in Redis when the node has one, so that a second node doubles no limit
/// (the bucket's clock is Redis's own, the same for every node); this node's own buckets otherwise, and while
/// Redis is away.
/// </summary>
internal sealed class SharedRateLimits(RedisLink redis, ServerOptions options)
{
    private readonly PartitionedRateLimiter<HttpContext> _local = RateLimits.LocalLimiter(options.RateLimits);

    private static readonly LuaScript Take = LuaScript.Prepare("""
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local cap = tonumber(@capacity)
        local per = tonumber(@perPeriod)
        local period = tonumber(@periodMs)
        local h = redis.call('HMGET', @key, 'n', 't')
        local n = tonumber(h[1])
        local last = tonumber(h[2])
        if n == nil then n = cap; last = now end
        local periods = math.floor((now - last) / period)
        if periods > 0 then
            n = math.min(cap, n + periods * per)
            last = last + periods * period
        end
        local ok = 0
        if n >= 1 then n = n - 1; ok = 1 end
        redis.call('HSET', @key, 'n', n, 't', last)
        redis.call('PEXPIRE', @key, period * math.ceil(cap / per) + 1000)
        return ok
        """);

    /// <summary>True when the request may go on; false when its bucket is empty.</summary>
    public async ValueTask<bool> TryTakeAsync(HttpContext http)
    {
        if (!options.RateLimits.Enabled) return true;
        if (redis.IsUp && RateLimits.RuleFor(http, options.RateLimits) is { } rule)
        {
            try
            {
                var r = await redis.Database.ScriptEvaluateAsync(Take, new
                {
                    key = (RedisKey)("gourmelle:limit:" + rule.Key), capacity = rule.Capacity, perPeriod = rule.PerPeriod,
                    periodMs = (long)rule.Period.TotalMilliseconds,
                });
                return (int)r == 1;
            }
            catch (Exception e) when (RedisLink.IsRedisFailure(e))
            {
                redis.NoteDown(e);
            }
        }
        using var lease = _local.AttemptAcquire(http);
        return lease.IsAcquired;
    }
}
