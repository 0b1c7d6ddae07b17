using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>
/// Guesses sent all at once are checked no more often than the lock-outs allow: each attempt is reserved before its
/// password is checked, for the account and for the address alike.
/// </summary>
public abstract class LockoutRaceTests(DbKind kind)
{
    private async Task<(TestServer Server, Player P)> StartAsync()
    {
        // a slower hash widens the window in which parallel guesses overlap
        var server = await TestServer.StartAsync(kind, configure: o => { o.PasswordWorkFactor = 8; o.MaxFailuresPerAddress = 20; });
        var p = server.NewPlayer();
        (await p.PostAsync(ApiRoutes.AuthRegister, new JsonObject { ["userName"] = "target", ["password"] = "right-password", ["displayName"] = "Target" }, auth: false)).Ok();
        return (server, p);
    }

    private static Task<Answer> Login(Player p, string user, string password) =>
        p.PostAsync(ApiRoutes.AuthLogin, new JsonObject { ["userName"] = user, ["password"] = password }, auth: false);

    [SkippableFact]
    public async Task SixtyParallelGuessesAtOneAccountAreCheckedAtMostFiveTimes()
    {
        Postgres.SkipUnlessConfigured(kind);
        var (server, p) = await StartAsync();
        await using var _ = server;
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Login(p, "target", "wrong-" + i)));
        Assert.InRange(answers.Count(a => a.ErrorCode == ErrorCodes.BadCredentials), 1, 5);
        Assert.All(answers.Where(a => a.ErrorCode != ErrorCodes.BadCredentials), a => Assert.Equal(ErrorCodes.LockedOut, a.ErrorCode));
        // the account is locked now, for the right password too
        Assert.Equal(ErrorCodes.LockedOut, (await Login(p, "target", "right-password")).ErrorCode);
    }

    [SkippableFact]
    public async Task TheRightPasswordInABurstOfFortyWrongOnesGetsInOnlyWithinTheAccountsFiveAttempts()
    {
        Postgres.SkipUnlessConfigured(kind);
        var (server, p) = await StartAsync();
        await using var _ = server;
        var wrong = Enumerable.Range(0, 40).Select(i => Login(p, "target", "wrong-" + i)).ToList();
        var right = Login(p, "target", "right-password");
        var answers = await Task.WhenAll(wrong.Append(right));
        var wrongChecked = answers.Count(a => a.ErrorCode == ErrorCodes.BadCredentials);
        var rightGotIn = (await right).Status == HttpStatusCode.OK;
        // requests sent at once reach the server in any order: the right password may hold one of the account's five
        // places, and then it gets in as it would alone and forgets the failures that ended before it, so the rest
        // of the burst gets one more round of five at most; refused, it leaves the five wrong checks the limit
        Assert.InRange(wrongChecked, rightGotIn ? 0 : 1, rightGotIn ? 9 : 5);
        if (!rightGotIn) Assert.Equal(ErrorCodes.LockedOut, (await right).ErrorCode);
    }

    [SkippableFact]
    public async Task SixtyParallelSignInsFromOneAddressAreCheckedAtMostTwentyTimes()
    {
        Postgres.SkipUnlessConfigured(kind);
        var (server, p) = await StartAsync();
        await using var _ = server;
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Login(p, i % 2 == 0 ? "nobody-" + i : "target", "wrong-" + i)));
        var looked = answers.Count(a => a.ErrorCode is ErrorCodes.NoSuchUser or ErrorCodes.BadCredentials);
        Assert.InRange(looked, 1, 20);
        Assert.All(answers.Where(a => a.ErrorCode is not (ErrorCodes.NoSuchUser or ErrorCodes.BadCredentials)),
            a => Assert.Equal(ErrorCodes.LockedOut, a.ErrorCode));
    }
}

public sealed class LockoutRaceTestsOnSqlite() : LockoutRaceTests(DbKind.Sqlite);
public sealed class LockoutRaceTestsOnPostgres() : LockoutRaceTests(DbKind.Postgres);
