using System.Threading.RateLimiting;
using com.quorvane.contracts;
using com.quorvane.server.auth;
using com.quorvane.server.cluster;
using Microsoft.AspNetCore.Http;

namespace com.quorvane.server.api;

/// <summary>Token buckets per player for votes, upload addresses, analytics batches and other events; per address for sign-in and upload posts.</summary>
internal static class RateLimits
{
    private static readonly string VotePath = ApiRoutes.Event(EventKeys.AddVote);

    /// <summary>A bucket: <paramref name="Capacity"/> tokens, refilled by <paramref name="PerPeriod"/> every <paramref name="Period"/>.</summary>
    public readonly record struct Rule(string Key, int Capacity, int PerPeriod, TimeSpan Period);

    /// <summary>The bucket a request draws from; null for requests without a limit.</summary>
    public static Rule? RuleFor(HttpContext http, RateLimitOptions limits)
    {
        var path = http.Request.Path.Value ?? "";
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (path.StartsWith(ApiRoutes.Base + "/auth/", StringComparison.OrdinalIgnoreCase))
            return Bucket("auth:" + address, limits.SignInsPerMinute, limits.SignInsPerMinute, TimeSpan.FromMinutes(1));
        if (path.StartsWith(ApiRoutes.FilesUploadPrefix, StringComparison.OrdinalIgnoreCase))
            return Bucket("upload-post:" + address, limits.UploadsPerMinute * 4, limits.UploadsPerMinute * 4, TimeSpan.FromMinutes(1));
        var account = Caller.Find(http);
        if (account == null) return null;
        if (path.Equals(VotePath, StringComparison.Ordinal))
            return Bucket("vote:" + account, limits.VoteBurst, limits.VotesPerSecond, TimeSpan.FromSeconds(1));
        if (path.Equals(ApiRoutes.FilesUploadUrl, StringComparison.OrdinalIgnoreCase))
            return Bucket("upload:" + account, limits.UploadsPerMinute, limits.UploadsPerMinute, TimeSpan.FromMinutes(1));
        if (path.Equals(ApiRoutes.Analytics, StringComparison.OrdinalIgnoreCase))
            return Bucket("analytics:" + account, limits.AnalyticsBatchesPerMinute, limits.AnalyticsBatchesPerMinute, TimeSpan.FromMinutes(1));
        if (path.StartsWith(ApiRoutes.EventsPrefix, StringComparison.Ordinal))
            return Bucket("event:" + account, limits.EventBurst, limits.EventsPerSecond, TimeSpan.FromSeconds(1));
        return null;
    }

    private static Rule Bucket(string key, int capacity, int perPeriod, TimeSpan period) => new(key, Math.Max(1, capacity), Math.Max(1, perPeriod), period);

    /// <summary>This node's own buckets, by the same rules: without Redis, and while it is away.</summary>
    public static PartitionedRateLimiter<HttpContext> LocalLimiter(RateLimitOptions limits) =>
        PartitionedRateLimiter.Create<HttpContext, string>(http => RuleFor(http, limits) is { } rule
            ? RateLimitPartition.GetTokenBucketLimiter(rule.Key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = rule.Capacity,
                TokensPerPeriod = rule.PerPeriod,
                ReplenishmentPeriod = rule.Period,
                QueueLimit = 0,
                AutoReplenishment = true,
            })
            : RateLimitPartition.GetNoLimiter("none"));

    /// <summary>Answers 429 when the request's bucket is empty (after authentication, so that player buckets know the player).</summary>
    public static async Task LimitAsync(HttpContext http, RequestDelegate next, SharedRateLimits buckets)
    {
        if (!await buckets.TryTakeAsync(http))
        {
            await ErrorWriter.WriteAsync(http, 429, ErrorCodes.RateLimited, "Too many requests; slow down.");
            return;
        }
        await next(http);
    }
}
