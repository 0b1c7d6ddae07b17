using System.Globalization;
using System.Security.Cryptography;

namespace com.quorvane.testcluster;

/// <summary>
/// A cluster on loopback made for a test run: its own PostgreSQL server, Redis, N nodes of gourmelle-server
/// (photo files in the database, one signing key, haproxy as the trusted proxy) and haproxy in front. Everything
/// runs in a temp folder and is stopped and removed on dispose.
/// </summary>
public sealed class TestCluster : IAsyncDisposable
{
    private readonly string _dir;

    private TestCluster(string dir) => _dir = dir;

    public PostgresInstance Postgres { get; private set; } = null!;
    public RedisInstance Redis { get; private set; } = null!;
    public HaproxyInstance Proxy { get; private set; } = null!;
    public IReadOnlyList<ClusterNode> Nodes { get; private set; } = [];
    public string DatabaseConnectionString { get; private set; } = "";
    public string Folder => _dir;

    /// <summary>What the machine lacks for a cluster, or null when everything is there.</summary>
    public static string? Missing =>
        !PostgresInstance.Available ? "postgresql" : !RedisInstance.Available ? "redis-server" : !HaproxyInstance.Available ? "haproxy" : null;

    /// <param name="nodes">how many nodes</param>
    /// <param name="community">run the simulated players (on every node: the lease picks the one that runs them)</param>
    /// <param name="rateLimits">the request limits (off for load runs)</param>
    /// <param name="extra">more options for every node</param>
    public static async Task<TestCluster> StartAsync(int nodes = 3, bool community = false, bool rateLimits = true, IReadOnlyList<string>? extra = null)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gourmelle-cluster-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var c = new TestCluster(dir);
        try
        {
            var pg = PostgresInstance.StartAsync(System.IO.Path.Combine(dir, "pg"));
            var redis = RedisInstance.StartAsync(System.IO.Path.Combine(dir, "redis"));
            c.Postgres = await pg;
            c.Redis = await redis;
            c.DatabaseConnectionString = await c.Postgres.CreateDatabaseAsync("gourmelle");
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            var list = new List<ClusterNode>();
            for (var i = 0; i < nodes; i++)
            {
                var name = $"node{i + 1}";
                var port = Ports.Free();
                var data = System.IO.Path.Combine(dir, name);
                Directory.CreateDirectory(data);
                string[] args =
                [
                    "--urls", $"http://127.0.0.1:{port}", "--db", "postgres:" + c.DatabaseConnectionString, "--redis", c.Redis.Address,
                    "--files", "db", "--signing-key", key, "--trusted-proxy", "127.0.0.1", "--node-name", name, "--data", data,
                    "--community", community ? "on" : "off", "--rate-limits", rateLimits ? "true" : "false", "--drain-seconds", "10",
                    .. extra ?? [],
                ];
                list.Add(new ClusterNode(name, port, args, System.IO.Path.Combine(dir, name + ".log")));
            }
            c.Nodes = list;
            // the first node makes the schema alone; the others then start side by side
            await list[0].StartAsync();
            await Task.WhenAll(list.Skip(1).Select(n => n.StartAsync()));
            c.Proxy = await HaproxyInstance.StartAsync(System.IO.Path.Combine(dir, "haproxy"), list.Select(n => n.Port).ToList());
            await c.WaitUntilProxyServesAsync();
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>Until haproxy's health checks have let every running node in.</summary>
    public async Task WaitUntilProxyServesAsync()
    {
        using var http = new HttpClient { BaseAddress = Proxy.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var ok = 0;
        while (ok < Nodes.Count(n => n.Running) * 2)
        {
            try
            {
                using var r = await http.GetAsync("api/v1/health");
                ok = (int)r.StatusCode == 200 ? ok + 1 : 0;
            }
            catch (HttpRequestException) { ok = 0; }
            if (DateTime.UtcNow > until) throw new InvalidOperationException("haproxy does not serve");
            await Task.Delay(ok == 0 ? 200 : 20);
        }
        // haproxy's checks need two passes (rise 2) before a node takes requests
        await Task.Delay(1200);
    }

    public async ValueTask DisposeAsync()
    {
        Proxy?.Dispose();
        foreach (var n in Nodes) n.Dispose();
        Redis?.Dispose();
        if (Postgres != null) await Postgres.DisposeAsync();
        if (Environment.GetEnvironmentVariable("GOURMELLE_TEST_KEEP_CLUSTER") == null)
            try { Directory.Delete(_dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
