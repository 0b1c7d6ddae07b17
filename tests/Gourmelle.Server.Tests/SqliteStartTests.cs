using com.quorvane.contracts;
using com.quorvane.server.data;
using com.quorvane.server.tests.support;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>
/// A start on SQLite leaves EF's migrator out where it can: a new file gets its schema from one script, and a file
/// whose history already lists every migration is left as it is. Neither may differ from what the migrator does.
/// </summary>
public sealed class SqliteStartTests
{
    [Fact]
    public async Task ANewFileGetsExactlyTheSchemaThatTheMigrationsMake()
    {
        await using var server = await TestServer.StartAsync();
        var migrated = Path.Combine(server.DataDir, "migrated.db");
        var options = new DbContextOptionsBuilder<SqliteGourmelleDb>().UseSqlite($"Data Source={migrated};Pooling=False").Options;
        await using (var db = new SqliteGourmelleDb(options)) await db.Database.MigrateAsync();

        var expected = Schema(migrated);
        var actual = Schema(Path.Combine(server.DataDir, "gourmelle-server.db"));
        var difference = expected.Except(actual).Concat(actual.Except(expected)).FirstOrDefault();
        Assert.True(difference == null,
            $"Data/Migrations/Sqlite/NewDatabase.sql makes another schema than the SQLite migrations ({difference}): regenerate it (docs/server.md).");
    }

    [Fact]
    public async Task TwoServersStartingTogetherOnOneNewFileBothGetItsSchema()
    {
        var root = Path.Combine(Path.GetTempPath(), "gourmelle-test-" + Guid.NewGuid().ToString("N")[..10]);
        Content.Write(Path.Combine(root, "content"));
        ServerOptions Options()
        {
            var o = ServerOptions.Embedded(Path.Combine(root, "data"));
            o.ContentDirectory = Path.Combine(root, "content");
            o.CommunityEnabled = false;
            o.WorkerInterval = null;
            return o;
        }
        try
        {
            var servers = await Task.WhenAll(GourmelleServer.StartAsync(Options()), GourmelleServer.StartAsync(Options()));
            foreach (var server in servers) await server.DisposeAsync();
            Assert.Contains($"history {Migrations().Last()}", Schema(Path.Combine(root, "data", "gourmelle-server.db")));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task ARequestThatArrivesBeforeTheDatabaseIsReadyWaitsForIt()
    {
        var root = Path.Combine(Path.GetTempPath(), "gourmelle-test-" + Guid.NewGuid().ToString("N")[..10]);
        Content.Write(Path.Combine(root, "content"));
        var options = ServerOptions.Embedded(Path.Combine(root, "data"));
        options.ContentDirectory = Path.Combine(root, "content");
        options.CommunityEnabled = false;
        options.WorkerInterval = null;
        options.Urls = [$"http://127.0.0.1:{FreePort()}"];
        Directory.CreateDirectory(options.DataDirectory);
        // another writer holds the new file: the server listens, but its database cannot get its schema yet
        var blocker = new SqliteConnection($"Data Source={options.Database.ConnectionString};Pooling=False");
        blocker.Open();
        var held = blocker.BeginTransaction(deferred: false);
        try
        {
            var starting = GourmelleServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = new Uri(options.Urls[0]) };
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", new string('t', 43));
            await ListeningAsync(http.BaseAddress);
            var request = http.GetAsync(ApiRoutes.Account);

            // without the wait, the token check would have met a file without tables at once
            Assert.NotSame(request, await Task.WhenAny(request, starting, Task.Delay(TimeSpan.FromMilliseconds(300))));
            Assert.False(starting.IsCompleted);
            // readiness does not wait: it says the database is still opening
            using (var probe = new HttpClient { BaseAddress = http.BaseAddress })
            {
                var ready = await Answer.FromAsync(await probe.GetAsync(ApiRoutes.Ready));
                Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, ready.Status);
                Assert.Equal("starting", ready.Object["database"]!.GetValue<string>());
            }
            held.Rollback();
            await using var server = await starting;
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await request).StatusCode);
        }
        finally
        {
            held.Dispose();
            blocker.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }

    /// <summary>Until the server accepts connections (it does before its start has finished).</summary>
    static async Task ListeningAsync(Uri address)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                await probe.ConnectAsync(address.Host, address.Port);
                return;
            }
            catch (System.Net.Sockets.SocketException) when (attempt < 500)
            {
                await Task.Delay(10);
            }
        }
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task AFileWhoseHistoryLacksAMigrationIsMigratedAtStart()
    {
        // what a first start leaves when it is killed after EF made its history table, before the first migration
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            if (File.Exists(o.Database.ConnectionString)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(o.Database.ConnectionString)!);
            using var c = new SqliteConnection($"Data Source={o.Database.ConnectionString};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"""CREATE TABLE "{Db.HistoryTable}" ("MigrationId" TEXT NOT NULL PRIMARY KEY, "ProductVersion" TEXT NOT NULL);""";
            cmd.ExecuteNonQuery();
        });

        var ann = await server.NewPlayer().JoinAsync();
        Assert.Equal("Ann", (await ann.AccountAsync())["displayName"]!.GetValue<string>());
        await using var db = server.Db();
        Assert.Equal(db.Database.GetMigrations(), await db.Database.GetAppliedMigrationsAsync());

        // and a start on the finished file applies nothing and loses nothing
        await server.RestartAsync();
        var again = server.NewPlayer();
        again.UseToken(ann.Token, ann.UserId);
        Assert.Equal("Ann", (await again.AccountAsync())["displayName"]!.GetValue<string>());
    }

    static IEnumerable<string> Migrations()
    {
        using var db = new SqliteDesignTimeFactory().CreateDbContext([]);
        return db.Database.GetMigrations().ToList();
    }

    /// <summary>Every table, index and history row of the file; EF's migration lock table is a passing detail.</summary>
    static List<string> Schema(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"""
            SELECT type || ' ' || name || ': ' || coalesce(sql, '') FROM sqlite_master WHERE name <> '__EFMigrationsLock'
            UNION ALL SELECT 'history ' || "MigrationId" FROM "{Db.HistoryTable}"
            ORDER BY 1
            """;
        using var rows = cmd.ExecuteReader();
        var schema = new List<string>();
        while (rows.Read()) schema.Add(rows.GetString(0));
        return schema;
    }
}
