using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace com.quorvane.server.cluster;

/// <summary>
/// The node's connection to Redis, shared by the push backplane and the counters of lock-outs and rate limits.
/// It never stops the node: while Redis is away every user of it falls back (the counters to this node's own,
/// push to the stored messages), it reconnects by itself, and <see cref="Restored"/> tells who needs to catch up.
/// </summary>
internal sealed class RedisLink : IAsyncDisposable
{
    private readonly ILogger<RedisLink> _log;
    private readonly Task<ConnectionMultiplexer>? _connecting;
    private int _down;

    public RedisLink(ServerOptions options, ILogger<RedisLink> log)
    {
        _log = log;
        if (options.Redis is not { Length: > 0 } address) return;
        var config = ConfigurationOptions.Parse(address);
        // a node starts and serves without Redis; the multiplexer keeps trying in the background
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.SyncTimeout = 1000;
        config.AsyncTimeout = 1000;
        config.ReconnectRetryPolicy = new LinearRetry(1000);
        config.ClientName = options.ResolvedNodeName.Replace(' ', '-');
        Address = string.Join(",", config.EndPoints.Select(e => e.ToString()));
        _connecting = ConnectAsync(config);
    }

    private async Task<ConnectionMultiplexer> ConnectAsync(ConfigurationOptions config)
    {
        var m = await ConnectionMultiplexer.ConnectAsync(config);
        m.ConnectionFailed += (_, e) => NoteDown(e.Exception);
        m.ConnectionRestored += (_, _) => NoteUp();
        if (!m.IsConnected) NoteDown(null);
        return m;
    }

    /// <summary>Whether the node was given a Redis at all.</summary>
    public bool Configured => _connecting != null;

    /// <summary>host:port, for logs and readiness.</summary>
    public string? Address { get; }

    /// <summary>The multiplexer once it exists (it may still be disconnected).</summary>
    public async Task<ConnectionMultiplexer> MultiplexerAsync() =>
        await (_connecting ?? throw new InvalidOperationException("No Redis is configured."));

    /// <summary>True while Redis answers: the shared counters are used only then.</summary>
    public bool IsUp => _connecting is { IsCompletedSuccessfully: true } c && c.Result.IsConnected && Volatile.Read(ref _down) == 0;

    /// <summary>The database, when <see cref="IsUp"/>.</summary>
    public IDatabase Database => _connecting!.Result.GetDatabase();

    /// <summary>Raised when Redis answers again after an outage (on the multiplexer's thread).</summary>
    public event Action? Restored;

    /// <summary>Remembers that Redis failed a call; the first failure of an outage is logged as a warning.</summary>
    public void NoteDown(Exception? e)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
            _log.LogWarning("Redis at {Address} does not answer ({Reason}): lock-outs and rate limits are counted by this node alone, and push falls back to the stored messages, until it returns",
                Address, e?.Message ?? "not connected");
    }

    private void NoteUp()
    {
        if (Interlocked.Exchange(ref _down, 0) == 1) _log.LogWarning("Redis at {Address} answers again: shared counting and push resume", Address);
        Restored?.Invoke();
    }

    /// <summary>Whether a failure is Redis's (then the caller falls back) rather than a fault of ours.</summary>
    public static bool IsRedisFailure(Exception e) => e is RedisConnectionException or RedisTimeoutException or ObjectDisposedException;

    /// <summary>Readiness: "off" without Redis, "ok" when a PING answers within a second, else "failing".</summary>
    public async Task<string> ProbeAsync()
    {
        if (!Configured) return contracts.ReadinessResponse.RedisOff;
        if (_connecting is not { IsCompletedSuccessfully: true } c || !c.Result.IsConnected) return contracts.ReadinessResponse.RedisFailing;
        try
        {
            await c.Result.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(1));
            return contracts.ReadinessResponse.RedisOk;
        }
        catch (Exception e) when (IsRedisFailure(e) || e is TimeoutException)
        {
            return contracts.ReadinessResponse.RedisFailing;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_connecting == null) return;
        try { await (await _connecting).DisposeAsync(); }
        catch (Exception) { /* never connected */ }
    }
}
