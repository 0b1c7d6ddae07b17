using System.Diagnostics;
using com.quorvane.engine.core;
using com.quorvane.server;

namespace com.quorvane.app;

/// <summary>
/// The game's own server, started on the thread pool beside the window: 127.0.0.1 on an ephemeral
/// port, its SQLite file in the player's data folder, debug events and the simulated players on.
/// The client gets its address as a task, so the window opens while the server starts.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>The key the client files this server's token under: the port changes every run, the server does not.</summary>
    public const string SERVER_KEY = "embedded";

    readonly Task<RunningServer> _starting;
    readonly Stopwatch _startTime = Stopwatch.StartNew();

    EmbeddedServer(string dataFolder) =>
        _starting = Task.Run(() => DamagedFiles.StartAsync(ServerOptions.Embedded(dataFolder)));

    public static EmbeddedServer Start(string dataFolder) => new(dataFolder);

    /// <summary>How long the start took; set once it has ended.</summary>
    public TimeSpan startDuration { get; private set; }

    /// <summary>The base address once the server listens; null when it could not start (the reason is logged).</summary>
    public Task<Uri?> address => _address ??= AddressAsync();
    Task<Uri?>? _address;

    async Task<Uri?> AddressAsync()
    {
        try
        {
            var server = await _starting.ConfigureAwait(false);
            startDuration = _startTime.Elapsed;
            // loopback only; journeys read it to play other players beside the one in the window
            Log.Info($"Embedded server listening at {server.BaseAddress}");
            return server.BaseAddress;
        }
        catch (Exception e)
        {
            startDuration = _startTime.Elapsed;
            Log.Error($"The embedded server did not start: {e.Message}");
            return null;
        }
    }

    /// <summary>Stops the server cleanly: open requests finish, the database is closed.</summary>
    public async ValueTask DisposeAsync()
    {
        RunningServer server;
        try { server = await _starting.ConfigureAwait(false); }
        catch (Exception) { return; }
        await server.DisposeAsync().ConfigureAwait(false);
    }
}
