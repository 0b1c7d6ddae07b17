using com.quorvane.testcluster;
using Npgsql;

namespace com.quorvane.server.tests.cluster;

/// <summary>The cluster classes run one after another (each starts processes of its own), beside the other tests.</summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}

/// <summary>A three-node cluster for a test class; skipped, naming the package, where the machine lacks one.</summary>
public abstract class ClusterFixture(bool community = false, bool rateLimits = true, string[]? extra = null) : IAsyncLifetime
{
    public TestCluster? Cluster { get; private set; }

    public TestCluster Require()
    {
        var missing = TestCluster.Missing;
        Skip.If(missing != null, $"the cluster needs {missing} (Debian's package; .ci/run installs it)");
        return Cluster!;
    }

    public async Task InitializeAsync()
    {
        if (TestCluster.Missing == null) Cluster = await TestCluster.StartAsync(3, community, rateLimits, extra);
    }

    public async Task DisposeAsync()
    {
        if (Cluster != null) await Cluster.DisposeAsync();
    }

    /// <summary>One value from the cluster's database, read directly.</summary>
    public async Task<T> ScalarAsync<T>(string sql)
    {
        await using var c = new NpgsqlConnection(Cluster!.DatabaseConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        var value = await cmd.ExecuteScalarAsync();
        return value is null or DBNull ? default! : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Polls until <paramref name="condition"/> holds; false when <paramref name="within"/> passed first.</summary>
    public static async Task<bool> EventuallyAsync(Func<Task<bool>> condition, TimeSpan within, TimeSpan? every = null)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (await condition()) return true;
            }
            catch (Exception e) when (e is HttpRequestException or NpgsqlException or TaskCanceledException) { }
            await Task.Delay(every ?? TimeSpan.FromMilliseconds(250));
        }
        return false;
    }
}
