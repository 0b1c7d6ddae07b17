using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>Stopping the server in the middle of a journey and starting it again on the same data loses nothing.</summary>
public abstract class RestartTests(DbKind kind)
{
    [SkippableFact]
    public async Task ARestartInTheMiddleOfAJourneyLosesNothing()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        var jpeg = Jpegs.Make(11);
        var photo = await ann.PlateAsync("tarts", new JsonObject { ["strawberry"] = 1 });
        var pendingTicket = await ann.UploadUrlAsync();
        var image = (await ann.ResultsAsync())[photo]!["photoImageID"]!.GetValue<string>();
        var download = (await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.File(image)))).Ok().Object["url"]!.GetValue<string>();
        var before = (await ann.AccountAsync()).ToJsonString();

        await server.RestartAsync();

        // the same token, the same account, the same scenes; the old addresses still work on the new port's host
        var again = server.NewPlayer();
        again.UseToken(ann.Token, ann.UserId);
        Assert.Equal(before, (await again.AccountAsync()).ToJsonString());
        var oldPath = new Uri(download).PathAndQuery;
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(oldPath)).StatusCode);
        (await Player.PostFileAsync(new Uri(server.BaseAddress, new Uri(pendingTicket).PathAndQuery).ToString(), jpeg)).Ok();

        // the journey goes on: the window closes, the result is claimed
        server.Time.Advance(TimeSpan.FromMinutes(3));
        await server.RunWorkerAsync();
        var result = (await again.ResultsAsync())[photo]!;
        Assert.True(result["isReady"]!.GetValue<bool>());
        (await again.ClaimAsync(photo)).Ok();
        Assert.Equal((int)SceneStateValue.Unlocked, (await again.SceneAsync("tarts")).State);

        await server.RestartAsync();
        var third = server.NewPlayer();
        third.UseToken(ann.Token, ann.UserId);
        Assert.True((await third.ResultsAsync())[photo]!["claimed"]!.GetValue<bool>());
        var paid = (await third.ClaimAsync(photo)).Ok().ScriptData["paid"]!;
        Assert.Equal(0, paid["COINS"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task ATokensExtendedLifetimeIsKeptAcrossARestart()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        server.Time.Advance(TimeSpan.FromDays(20));
        await ann.AccountAsync();

        // the checks' cache went with the old server: only the stored expiry speaks for the token now
        await server.RestartAsync();
        server.Time.Advance(TimeSpan.FromDays(20));
        var again = server.NewPlayer();
        again.UseToken(ann.Token, ann.UserId);
        Assert.Equal("Ann", (await again.AccountAsync())["displayName"]!.GetValue<string>());
        server.Time.Advance(TimeSpan.FromDays(31));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await again.Http.GetAsync(ApiRoutes.Account)).StatusCode);
    }
}

public sealed class RestartTestsOnSqlite() : RestartTests(DbKind.Sqlite);
public sealed class RestartTestsOnPostgres() : RestartTests(DbKind.Postgres);
