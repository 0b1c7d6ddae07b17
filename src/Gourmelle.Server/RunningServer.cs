using com.quorvane.server.cluster;
using com.quorvane.server.push;
using com.quorvane.server.voting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace com.quorvane.server;

/// <summary>A started server: its base address, and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>How long a node of a cluster keeps serving while readiness says it drains, so that the load balancer sees it first.</summary>
    private static readonly TimeSpan ReadinessGrace = TimeSpan.FromSeconds(2);
    private readonly WebApplication _app;
    private readonly ServerOptions _options;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _worker;
    private readonly Task _pushSweep;
    private bool _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress, ServerOptions options)
    {
        _app = app;
        _options = options;
        BaseAddress = baseAddress;
        _worker = options.WorkerInterval is { } interval
            ? Task.Run(() => Services.GetRequiredService<BackgroundWorker>().LoopAsync(interval, _stopping.Token))
            : Task.CompletedTask;
        _pushSweep = options.Redis is { Length: > 0 } ? Task.Run(() => SweepPushAsync(_stopping.Token)) : Task.CompletedTask;
    }

    /// <summary>The address the server answers on, e.g. http://127.0.0.1:41234/ (the API is under /api/v1).</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    /// <summary>Runs the background work once now (community, ratings, closing windows).</summary>
    internal Task RunWorkerOnceAsync() => Services.GetRequiredService<BackgroundWorker>().RunOnceAsync();

    /// <summary>Completes when the server has stopped, whoever stopped it.</summary>
    public Task Stopped => _app.WaitForShutdownAsync();

    /// <summary>A node with Redis hears other nodes' push announcements, and looks at its players' stored messages now and then.</summary>
    private async Task SweepPushAsync(CancellationToken ct)
    {
        var push = Services.GetRequiredService<PushService>();
        try
        {
            await push.ListenAsync();
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(PushService.SweepEvery, ct);
                await push.SweepAsync();
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
    }

    /// <summary>
    /// Drains and stops: readiness answers 503 "draining" at once (a node of a cluster keeps serving for a moment,
    /// so that the load balancer sees it), the background work stops and gives up its lease, then the web server
    /// takes no new connections, closes the push connections (their clients reconnect elsewhere) and lets the
    /// requests in flight finish within <see cref="ServerOptions.DrainTime"/>.
    /// </summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped) return;
        _stopped = true;
        Services.GetRequiredService<NodeState>().BeginDraining();
        if (_options.Redis is { Length: > 0 })
        {
            try { await Task.Delay(ReadinessGrace < _options.DrainTime ? ReadinessGrace : TimeSpan.Zero, ct); }
            catch (OperationCanceledException) { }
        }
        await _stopping.CancelAsync();
        await _worker;
        await _pushSweep;
        await _app.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
