using com.quorvane.server.api;
using com.quorvane.server.community;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.voting;

/// <summary>
/// The server's periodic work, one run at a time: the community's turn, provisional ratings of running events,
/// closing due voting windows, and clearing stale tickets. Tests call <see cref="RunOnceAsync"/> directly.
/// </summary>
internal sealed class BackgroundWorker(Db db, ServerOptions options, VotingWindows windows, CommunityService community, ILogger<BackgroundWorker> log)
{
    private readonly SemaphoreSlim _one = new(1, 1);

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
        }
        finally
        {
            _one.Release();
        }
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
