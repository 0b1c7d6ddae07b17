using System.Threading.RateLimiting;
using com.quorvane.contracts;
using com.quorvane.server.auth;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace com.quorvane.server.api;

/// <summary>Token buckets per player for votes, upload addresses, analytics batches and other events; per address for sign-in and upload posts.</summary>
internal static class RateLimits
{
    private static readonly string VotePath = ApiRoutes.Event(EventKeys.AddVote);

    public static void Configure(RateLimiterOptions o, RateLimitOptions limits)
    {
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
        {
            if (!limits.Enabled) return RateLimitPartition.GetNoLimiter("off");
            var path = http.Request.Path.Value ?? "";
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "?";
            if (path.StartsWith(ApiRoutes.Base + "/auth/", StringComparison.OrdinalIgnoreCase))
                return Bucket("auth:" + address, limits.SignInsPerMinute, limits.SignInsPerMinute, TimeSpan.FromMinutes(1));
            if (path.StartsWith(ApiRoutes.FilesUploadPrefix, StringComparison.OrdinalIgnoreCase))
                return Bucket("upload-post:" + address, limits.UploadsPerMinute * 4, limits.UploadsPerMinute * 4, TimeSpan.FromMinutes(1));
            var account = Caller.Find(http);
            if (account == null) return RateLimitPartition.GetNoLimiter("anonymous");
            if (path.Equals(VotePath, StringComparison.Ordinal))
                return Bucket("vote:" + account, limits.VoteBurst, limits.VotesPerSecond, TimeSpan.FromSeconds(1));
            if (path.Equals(ApiRoutes.FilesUploadUrl, StringComparison.OrdinalIgnoreCase))
                return Bucket("upload:" + account, limits.UploadsPerMinute, limits.UploadsPerMinute, TimeSpan.FromMinutes(1));
            if (path.Equals(ApiRoutes.Analytics, StringComparison.OrdinalIgnoreCase))
                return Bucket("analytics:" + account, limits.AnalyticsBatchesPerMinute, limits.AnalyticsBatchesPerMinute, TimeSpan.FromMinutes(1));
            if (path.StartsWith(ApiRoutes.EventsPrefix, StringComparison.Ordinal))
                return Bucket("event:" + account, limits.EventBurst, limits.EventsPerSecond, TimeSpan.FromSeconds(1));
            return RateLimitPartition.GetNoLimiter("other");
        });
        o.OnRejected = (ctx, _) => new ValueTask(ErrorWriter.WriteAsync(ctx.HttpContext, 429, ErrorCodes.RateLimited, "Too many requests; slow down."));
    }

    private static RateLimitPartition<string> Bucket(string key, int limit, int perPeriod, TimeSpan period) =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, limit),
            TokensPerPeriod = Math.Max(1, perPeriod),
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
