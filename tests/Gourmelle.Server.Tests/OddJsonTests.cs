/*
 * Posts malformed JSON bodies to event, account, analytics and sign-in routes and checks that each
 * is refused and leaves no trace. Every row of Bodies is one run of the theory, on its own server
 * with one joined player. The account is read before and after the request, and the database and
 * the log are then looked at directly, so a refusal that came too late would fail as well.
 */
using System.Net;
using System.Text;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>
/// Bodies that look like JSON but that a reader or the database cannot take (a key twice, a lone surrogate, a NUL)
/// are refused with 400 naming the field, on every route, before anything reaches the database.
/// </summary>
public abstract class OddJsonTests(DbKind kind)
{
    public static TheoryData<string, string, string, string> Bodies => new()
    {
        // route, body (the JSON text as sent), code, what the message names
        { ApiRoutes.Event(EventKeys.EnterEvent), """{"attributes":{"EVENT_ID":"tarts","EVENT_ID":"drinks"}}""", ErrorCodes.BadJson, "\"EVENT_ID\" appears twice in attributes" },
        { ApiRoutes.Event(EventKeys.EnterEvent), """{"attributes":{},"attributes":{"EVENT_ID":"tarts"}}""", ErrorCodes.BadJson, "\"attributes\" appears twice" },
        { ApiRoutes.Event(EventKeys.EnterEvent), """{"attributes":{"EVENT_ID":"tar\ud800ts"}}""", ErrorCodes.BadField, "attributes.EVENT_ID" },
        { ApiRoutes.Event(EventKeys.StorePhotoData), """{"attributes":{"DATA":{"eventID":"tarts","filter":"warm\u0000","props":{}}}}""", ErrorCodes.BadField, "attributes.DATA.filter" },
        { ApiRoutes.Event(EventKeys.StorePhotoData), """{"attributes":{"DATA":{"props":{"cream":1,"cream":2}}}}""", ErrorCodes.BadJson, "\"cream\" appears twice in attributes.DATA.props" },
        { ApiRoutes.AccountDetails, """{"displayName":"An\udc00n"}""", ErrorCodes.BadField, "displayName" },
        { ApiRoutes.AccountDetails, """{"displayName":"Ann","displayName":"Bob"}""", ErrorCodes.BadJson, "\"displayName\" appears twice" },
        { ApiRoutes.Analytics, """{"events":[{"service":"events","name":"GO\u0000","time":1}]}""", ErrorCodes.BadField, "events[0].name" },
        { ApiRoutes.Analytics, """{"events":[{"service":"events","name":"GO","time":1},{"service":"events","name":"GO","time":2,"parameters":{"scene\u0000":"tarts"}}]}""", ErrorCodes.BadField, "events[1].parameters" },
        { ApiRoutes.Analytics, """{"events":[{"service":"events","name":"GO","time":1,"parameters":{"a":1,"a":2}}]}""", ErrorCodes.BadJson, "\"a\" appears twice in events[0].parameters" },
        { ApiRoutes.AuthDevice, """{"deviceId":"device-0000000000001","deviceId":"device-0000000000002"}""", ErrorCodes.BadJson, "\"deviceId\" appears twice" },
        { ApiRoutes.AuthRegister, """{"userName":"ann\u0000","password":"shared-password","displayName":"Ann"}""", ErrorCodes.BadField, "userName" },
    };

    [SkippableTheory]
    [MemberData(nameof(Bodies))]
    public async Task OddJsonIsRefusedNamingTheField(string route, string body, string code, string named)
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        // The whole account as text, so that a change to any field in it shows in the comparison
        // below.
        var before = (await ann.AccountAsync()).ToJsonString();

        var answer = await Answer.FromAsync(await ann.Http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json")));
        Assert.True(answer.Status == HttpStatusCode.BadRequest, $"{(int)answer.Status}: {answer.Text}");
        Assert.Equal(code, answer.ErrorCode);
        Assert.Contains(named, answer.Body!["error"]!["message"]!.GetValue<string>());

        Assert.Equal(before, (await ann.AccountAsync()).ToJsonString());
        await using var db = server.Db();
        // One analytics row has a good event before the bad one, so a count of zero shows that the
        // batch is refused whole.
        Assert.Equal(0, await db.Analytics.CountAsync());
        // The one account is the player joined above; the refused device and register bodies must
        // not have added another.
        Assert.Equal(1, await db.Accounts.CountAsync());
        // The refusal must not pass through a logged error, as it might if the body failed only at
        // the database.
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error"));
    }
}

public sealed class OddJsonTestsOnSqlite() : OddJsonTests(DbKind.Sqlite);
public sealed class OddJsonTestsOnPostgres() : OddJsonTests(DbKind.Postgres);
