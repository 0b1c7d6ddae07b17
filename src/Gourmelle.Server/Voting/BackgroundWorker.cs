using com.quorvane.server.api;
using com.quorvane.server.cluster;
using com.quorvane.server.community;
using com.quorvane.server.data;
using com.quorvane.server.files;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.voting;

/// <summary>
/// The server's periodic work, one run at a time and on one node of a cluster at a time (the node holding the
/// <see cref="WorkLease"/>): the community's turn, provisional ratings of running events, closing due voting
/// windows, and the clean-ups. Tests call <see cref="RunOnceAsync"/> directly.
/// </summary>
internal sealed class BackgroundWorker(Db db, ServerOptions options, VotingWindows windows, CommunityService community, IFileStore files,
    RatingFit ratings, WorkLease lease, ILogger<BackgroundWorker> log)
{
    /// <summary>A file is written before its row; one this old without a row lost it (the process died in between).</summary>
    private static readonly TimeSpan OrphanAge = TimeSpan.FromHours(1);
    /// <summary>An issued pair left unjudged this long after its expiry is removed (a set handed out again renews its pairs before that).</summary>
    private static readonly TimeSpan ExpiredPairAge = TimeSpan.FromHours(1);
    /// <summary>Rows removed per statement, so that a large clean-up never holds the writer for long.</summary>
    private const int CleanSlice = 5000;
    private readonly SemaphoreSlim _one = new(1, 1);
    private DateTimeOffset _lastSweep = DateTimeOffset.MinValue;

    public async Task RunOnceAsync()
    {
        await _one.WaitAsync();
        try
        {
            if (options.CommunityEnabled) await community.RunAsync();
            await ratings.RefreshRunningAsync();
            await windows.CloseDueAsync();
            await CleanUpAsync();
            if (options.Time.GetUtcNow() - _lastSweep >= OrphanAge) await SweepOrphanFilesAsync();
        }
        finally
        {
            _one.Release();
        }
    }

    /// <summary>Expired upload tickets and tokens, issued pairs long expired and unjudged, and old records of analytics batches.</summary>
    private async Task CleanUpAsync()
    {
        var now = options.Time.NowMs();
        var staleTickets = now - (long)TimeSpan.FromDays(1).TotalMilliseconds;
        var stalePairs = now - (long)ExpiredPairAge.TotalMilliseconds;
        var oldBatches = now - (long)options.AnalyticsBatchRetention.TotalMilliseconds;
        await InSlicesAsync(x => x.UploadTickets.Where(t => t.ExpiresAt < staleTickets).OrderBy(t => t.ExpiresAt).Take(CleanSlice).ExecuteDeleteAsync());
        await InSlicesAsync(x => x.AuthTokens.Where(t => t.ExpiresAt < now).OrderBy(t => t.ExpiresAt).Take(CleanSlice).ExecuteDeleteAsync());
        await InSlicesAsync(x => x.VoteIssues.Where(i => !i.Judged && i.ExpiresAt < stalePairs).OrderBy(i => i.ExpiresAt).Take(CleanSlice).ExecuteDeleteAsync());
        await InSlicesAsync(x => x.AnalyticsBatches.Where(b => b.ReceivedAt < oldBatches).OrderBy(b => b.ReceivedAt).Take(CleanSlice).ExecuteDeleteAsync());
    }

    private async Task InSlicesAsync(Func<GourmelleDb, Task<int>> deleteSlice)
    {
        while (await db.WriteAsync(deleteSlice) == CleanSlice) { }
    }

    /// <summary>Removes photo files whose upload row never came: the first run after a start, then once an hour.</summary>
    private async Task SweepOrphanFilesAsync()
    {
        var now = options.Time.GetUtcNow();
        _lastSweep = now;
        var old = await files.WrittenBeforeAsync(now - OrphanAge);
        if (old.Count == 0) return;
        var known = (await db.ReadAsync(x => x.Uploads.AsNoTracking().Select(u => u.StoredName).ToListAsync())).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var name in old)
        {
            if (known.Contains(name)) continue;
            await files.DeleteAsync(name);
            removed++;
        }
        if (removed > 0) log.LogWarning("Removed {Count} photo files that no upload refers to (left by a stop between writing a file and its row)", removed);
    }

    /// <summary>
    /// Every <paramref name="interval"/>, runs the work when this node holds the lease. The lease is renewed on its
    /// own beat, so that a long run does not let it run out under the holder.
    /// </summary>
    public async Task LoopAsync(TimeSpan interval, CancellationToken ct)
    {
        var renewing = RenewLoopAsync(ct);
        try
        {
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(interval, options.Time, ct);
                    if (lease.IsHeld) await RunOnceAsync();
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    log.LogError(e, "Background run failed");
                }
            }
        }
        finally
        {
            await renewing;
            await lease.ReleaseAsync();
        }
    }

    private async Task RenewLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            await lease.TryHoldAsync();
            try { await Task.Delay(WorkLease.RenewEvery, options.Time, ct); }
            catch (OperationCanceledException) { return; }
        }
    }
}
