using com.quorvane.server.data;
using com.quorvane.server.voting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace com.quorvane.server;

/// <summary>A started server: its base address, and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _worker;
    private bool _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress, TimeSpan? workerInterval)
    {
        _app = app;
        BaseAddress = baseAddress;
        _worker = workerInterval is { } interval
            ? Task.Run(() => Services.GetRequiredService<BackgroundWorker>().LoopAsync(interval, _stopping.Token))
            : Task.CompletedTask;
    }

    /// <summary>The address the server answers on, e.g. http://127.0.0.1:41234/ (the API is under /api/v1).</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    /// <summary>Runs the background work once now (community, ratings, closing windows).</summary>
    internal Task RunWorkerOnceAsync() => Services.GetRequiredService<BackgroundWorker>().RunOnceAsync();

    /// <summary>Completes when the server has stopped, whoever stopped it.</summary>
    public Task Stopped => _app.WaitForShutdownAsync();

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped) return;
        _stopped = true;
        await _stopping.CancelAsync();
        await _worker;
        await _app.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
