using com.quorvane.server.api;
using com.quorvane.server.community;
using com.quorvane.server.data;
using com.quorvane.server.files;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.voting;

/// <summary>
/// The server's periodic work, one run at a time: the community's turn, provisional ratings of running events,
/// closing due voting windows, and clearing stale tickets. Tests call <see cref="RunOnceAsync"/> directly.
/// </summary>
internal sealed class BackgroundWorker(Db db, ServerOptions options, VotingWindows windows, CommunityService community, FileStore files,
    ILogger<BackgroundWorker> log)
{
    /// <summary>A file is written before its row; one this old without a row lost it (the process died in between).</summary>
    private static readonly TimeSpan OrphanAge = TimeSpan.FromHours(1);
    private readonly SemaphoreSlim _one = new(1, 1);
    private DateTimeOffset _lastSweep = DateTimeOffset.MinValue;

    public async Task RunOnceAsync()
    {
        await _one.WaitAsync();
        try
        {
            if (options.CommunityEnabled) await community.RunAsync();
            var now = options.Time.NowMs();
            var scenes = await db.ReadAsync(x => x.Photos.AsNoTracking().Where(p => !p.IsReady).Select(p => p.SceneId).Distinct().ToListAsync());
            foreach (var scene in scenes)
                await db.WriteAsync(x => RatingService.UpdateProvisionalAsync(x, scene));
            await windows.CloseDueAsync();
            var stale = now - (long)TimeSpan.FromDays(1).TotalMilliseconds;
            await db.WriteAsync(x => x.UploadTickets.Where(t => t.ExpiresAt < stale).ExecuteDeleteAsync());
            await db.WriteAsync(x => x.AuthTokens.Where(t => t.ExpiresAt < now).ExecuteDeleteAsync());
            if (options.Time.GetUtcNow() - _lastSweep >= OrphanAge) await SweepOrphanFilesAsync();
        }
        finally
        {
            _one.Release();
        }
    }

    /// <summary>Removes photo files whose upload row never came: the first run after a start, then once an hour.</summary>
    private async Task SweepOrphanFilesAsync()
    {
        var now = options.Time.GetUtcNow();
        _lastSweep = now;
        var old = files.WrittenBefore(now - OrphanAge).ToList();
        if (old.Count == 0) return;
        var known = (await db.ReadAsync(x => x.Uploads.AsNoTracking().Select(u => u.StoredName).ToListAsync())).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var name in old)
        {
            if (known.Contains(name)) continue;
            files.Delete(name);
            removed++;
        }
        if (removed > 0) log.LogWarning("Removed {Count} photo files that no upload refers to (left by a stop between writing a file and its row)", removed);
    }

    public async Task LoopAsync(TimeSpan interval, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, options.Time, ct);
                await RunOnceAsync();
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
}
