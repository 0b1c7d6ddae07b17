/*
 * Calls the health and readiness routes of a running server without signing in. The shared test
 * lives in an abstract class that takes the database kind, and the sealed classes run it on SQLite
 * and on Postgres. The Postgres class adds a test that drops the database under a running server
 * and expects readiness to fail while health still answers.
 */
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Npgsql;

namespace com.quorvane.server.tests;

/// <summary>Health says that this is a Gourmelle server and which version; readiness says whether its database answers.</summary>
public abstract class HealthTests(DbKind kind)
{
    [SkippableFact]
    public async Task HealthNamesTheServiceAndItsVersionAndReadinessTheDatabase()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        // A bare client with no account, so both routes have to answer callers who haven't signed
        // in.
        using var anonymous = new HttpClient { BaseAddress = server.BaseAddress };

        var health = await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Health));
        Assert.Equal(HttpStatusCode.OK, health.Status);
        Assert.Equal("ok", health.Object["status"]!.GetValue<string>());
        Assert.Equal("gourmelle", health.Object["service"]!.GetValue<string>());
        Assert.Equal(GourmelleServer.Version, health.Object["version"]!.GetValue<string>());
        // The pattern has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", GourmelleServer.Version);

        var ready = await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Ready));
        Assert.Equal(HttpStatusCode.OK, ready.Status);
        // Compares the whole text, so a renamed, added or reordered field fails here even if its
        // value is right.
        Assert.Equal("""{"status":"ok","service":"gourmelle","version":"VERSION","database":"ok","redis":"off"}""".Replace("VERSION", GourmelleServer.Version), ready.Text);
    }
}

/// <summary>
/// xUnit doesn't run tests on an abstract class, so each kind of database needs a concrete one.
/// </summary>
public sealed class HealthTestsOnSqlite() : HealthTests(DbKind.Sqlite);
public sealed class HealthTestsOnPostgres() : HealthTests(DbKind.Postgres)
{
    /// <summary>A database server that goes away after the start.</summary>
    [SkippableFact]
    public async Task ReadinessSaysWhenTheDatabaseFails()
    {
        Postgres.SkipUnlessConfigured(DbKind.Postgres);
        await using var server = await TestServer.StartAsync(DbKind.Postgres);
        using var anonymous = new HttpClient { BaseAddress = server.BaseAddress };
        // Shows that readiness was fine beforehand, so the 503 below comes from the dropped
        // database and not from a bad start.
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync(ApiRoutes.Ready)).StatusCode);

        await Postgres.DropDatabaseAsync(server.PostgresConnectionString!);
        var ready = await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Ready));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
        Assert.Equal("failing", ready.Object["database"]!.GetValue<string>());
        Assert.Equal(ErrorCodes.Unavailable, ready.ErrorCode);
        // the process itself is up, and still ours
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync(ApiRoutes.Health)).StatusCode);
        // The pools are static and shared by the whole process, so connections to the dropped
        // database would otherwise stay in them after this test.
        NpgsqlConnection.ClearAllPools();
    }
}

