using com.quorvane.server.data;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>
/// The SQLite write-ahead log stays bounded under steady writes while readers come and go: a passive checkpoint
/// copies it, but only a restart lets it begin again, and readers that always overlap never leave room for one.
/// </summary>
public sealed class SqliteLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gourmelle-test-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task TheLogStaysNearItsLimitWhileReadersAlwaysOverlap()
    {
        const long limit = 256 * 1024;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "log.db");
        using var db = new Db(DatabaseOptions.Sqlite(path), logLimitBytes: limit, checkpointEvery: TimeSpan.FromMilliseconds(50));
        await db.MigrateAsync(CancellationToken.None);

        using var stop = new CancellationTokenSource();
        // eight readers, each holding its read transaction for a moment: one of them is always on the log
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await using var x = db.Create();
                await x.Database.OpenConnectionAsync();
                var connection = (SqliteConnection)x.Database.GetDbConnection();
                await using var tx = connection.BeginTransaction(deferred: true);
                await using var read = connection.CreateCommand();
                read.Transaction = tx;
                read.CommandText = "SELECT count(*) FROM analytics";
                await read.ExecuteScalarAsync();
                await Task.Delay(5);
            }
        })).ToList();

        var wal = path + "-wal";
        long largest = 0;
        var padding = new string('x', 600);
        for (var i = 0; i < 150; i++)
        {
            await db.WriteAsync(async x =>
            {
                for (var k = 0; k < 50; k++)
                    x.Analytics.Add(new AnalyticsRecord { AccountId = "a", Service = "s", Name = "n", Parameters = padding, Time = i, ReceivedAt = i });
                await x.SaveChangesAsync();
            });
            largest = Math.Max(largest, File.Exists(wal) ? new FileInfo(wal).Length : 0);
            await Task.Delay(10);
        }
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        // about 5 MB were written through the log; it never held much more than its limit
        Assert.True(largest < 6 * limit, $"the log reached {largest / 1024} KB with a limit of {limit / 1024} KB");
        await using var check = db.Create();
        Assert.Equal(150 * 50, await check.Analytics.CountAsync());
    }
}
