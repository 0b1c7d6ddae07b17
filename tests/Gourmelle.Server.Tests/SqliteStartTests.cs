using com.quorvane.server.data;
using com.quorvane.server.tests.support;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>
/// A start on SQLite reads the migration history itself and leaves EF's migrator out when nothing is missing; a
/// history that lacks a migration must still be migrated.
/// </summary>
public sealed class SqliteStartTests
{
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
}
