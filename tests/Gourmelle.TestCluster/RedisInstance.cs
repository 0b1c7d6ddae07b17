/*
 * Starts, kills and restarts a redis-server child process for tests that need to lose the store
 * midway. The port is chosen once, so clients find a restarted server at the same address.
 */
namespace com.quorvane.testcluster;

/// <summary>A Redis server of the test run (Debian's redis-server) on a loopback port, nothing kept on disk.</summary>
public sealed class RedisInstance : IDisposable
{
    private readonly string _dir;
    private LocalProcess? _process;

    private RedisInstance(string dir, int port)
    {
        _dir = dir;
        Port = port;
    }

    public int Port { get; }
    public string Address => $"127.0.0.1:{Port}";
    /// <summary>
    /// Null from Kill until the next StartAgainAsync.
    /// </summary>
    public int? Pid => _process?.Id;

    public static bool Available => File.Exists("/usr/bin/redis-server");

    public static async Task<RedisInstance> StartAsync(string dir)
    {
        Directory.CreateDirectory(dir);
        var r = new RedisInstance(dir, Ports.Free());
        await r.StartAgainAsync();
        return r;
    }

    public async Task StartAgainAsync()
    {
        // The empty save rule and disabled append-only file turn off both kinds of persistence, so
        // a restart begins empty.
        _process = LocalProcess.Start("/usr/bin/redis-server",
            ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                "--dir", _dir, "--protected-mode", "no"],
            Path.Combine(_dir, "redis.log"));
        await Ports.WaitOpenAsync(Port, TimeSpan.FromSeconds(20), "redis-server");
    }

    /// <summary>Redis dies (kill -9) and everything it held is gone.</summary>
    public void Kill()
    {
        // Disposing kills the process and closes its log, which the next start opens again; the
        // null makes a second call do nothing.
        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();
}
