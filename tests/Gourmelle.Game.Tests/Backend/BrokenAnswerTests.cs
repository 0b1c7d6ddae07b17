/*
 * Drives a real BackendClient against loopback servers that answer wrongly, break off or do not
 * exist, and checks the failed response it hands back. The theory replaces only the account route
 * of a FakeBackend, so health checks still get the normal answer. The facts cover clients that
 * reach no server and a sign-in answer that lacks its token. Await steps the game's frames until a
 * request completes, so a request that threw would surface there and fail the test.
 */
using System.Text.Json.Nodes;
using com.quorvane.foodgame.backend;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Backend;

/// <summary>Answers no real server should give, and connections that break: each a response with errors and JSON text, never an exception.</summary>
public sealed class BrokenAnswerTests : BackendTest
{
    /// <summary>Case, status, body, how it is sent; the errors object's "error" (or the server's "code") expected; a piece of its message.</summary>
    public static TheoryData<string, int, string, AnswerMode, string, string> Answers => new()
    {
        { "not JSON", 200, "<html>gateway</html>", AnswerMode.Whole, "bad_answer", "is not valid JSON (status 200, 20 characters, error at line 1, byte 0)" },
        { "truncated", 200, "{\"displayName\":\"Ann\",\"userId\":\"k3", AnswerMode.UntilClose, "bad_answer", "is not valid JSON (status 200" },
        { "empty", 200, "", AnswerMode.Whole, "bad_answer", "is not valid JSON" },
        { "a list", 200, "[1,2,3]", AnswerMode.Whole, "bad_answer", "is not a JSON object (status 200, array)" },
        { "an error without reason", 502, "{\"status\":\"down\"}", AnswerMode.Whole, "bad_answer", "failed with status 502 without saying why" },
        { "cut short", 200, "{\"displayName\":\"Ann\"}", AnswerMode.CutShort, "timeout", "" },
        { "dropped", 200, "", AnswerMode.Dropped, "timeout", "" },
        { "the server's own error", 409, "{\"error\":{\"code\":\"wrong_scene_state\",\"message\":\"The scene is not unlocked.\"}}", AnswerMode.Whole, "wrong_scene_state", "The scene is not unlocked." },
    };

    /// <summary>
    /// How the body ends decides the error. Sent with UntilClose, the truncated text has no
    /// declared length, so it arrives as a complete answer and fails as "bad_answer"; CutShort
    /// declares 100 bytes more than it sends, so the same kind of loss becomes "timeout". The 20
    /// characters in the first message are the length of the html text in that row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void ABrokenAnswerIsAFailedResponseWithJsonText(string what, int status, string body, AnswerMode mode, string error, string message)
    {
        using var fake = new FakeBackend().Answer("GET /api/v1/account", status, body, mode);
        var client = Client(Quick(fake.BaseAddress));

        var response = Await(client.AccountDetailsAsync(), what);

        Assert.True(response.HasErrors, what);
        Assert.NotNull(response.Errors);
        // Errors made by the client carry their name under "error", while the server's own carry
        // it under "code". The 409 row has no "error" entry, so the fallback finds
        // "wrong_scene_state".
        Assert.Equal(error, response.Errors!.GetString("error") ?? response.Errors.GetString("code"));
        // A timeout has no message, so its rows expect an empty piece, which the empty fallback
        // text contains.
        Assert.Contains(message, response.Errors.GetString("message") ?? "");
        // JSONString has to parse by itself, even when the body received was HTML or nothing,
        // because callers may read the text instead of Errors.
        var json = Assert.IsType<JsonObject>(JsonNode.Parse(response.JSONString));
        Assert.IsType<JsonObject>(json["error"]);
        Assert.Null(response.DisplayName);
        if (error == "timeout") Assert.Equal("{\"error\":{\"error\":\"timeout\"}}", response.JSONString);
        if (error == "bad_answer") Assert.Contains("GET /api/v1/account", response.Errors.GetString("message"));
    }

    [Fact]
    public void NoServerAtAllIsATimeoutAndNeverAvailable()
    {
        // Read before the first Client call below, which would install another client as Instance.
        var unconfigured = BackendClient.Instance;
        var response = Await(unconfigured.CustomEventAsync("ENTER_EVENT"), "an event without a server");
        // Status 0 shows that no HTTP answer arrived.
        Assert.Equal(("timeout", 0), (response.Errors!.GetString("error"), response.StatusCode));

        // The address task has already failed here, so the client never learns where to connect;
        // the next client has an address, but nothing listens there.
        var failedStart = Client(Quick(Task.FromException<Uri?>(new InvalidOperationException("the server did not start"))));
        var refused = Client(Quick(new Uri($"http://127.0.0.1:{FreePort()}/")));
        // Both requests are started before the wait, so the same frames carry both.
        var answers = new[] { failedStart.AccountDetailsAsync(), refused.AccountDetailsAsync() };
        WaitUntil(() => answers.All(a => a.IsCompleted), "both answers");
        Assert.All(answers, a => Assert.Equal("{\"error\":{\"error\":\"timeout\"}}", a.Result.JSONString));
        // Ten more frames give a late change of Available the chance to show before it is asserted
        // false.
        host.Step(10, Frame);
        Assert.False(unconfigured.Available || failedStart.Available || refused.Available);
    }

    [Fact]
    public void ASignInAnswerWithoutATokenFails()
    {
        // Status 200 and a user id are not enough: the body has no token, so the client must
        // reject it and stay unauthenticated.
        using var fake = new FakeBackend().Answer("POST /api/v1/auth/device", 200, "{\"userId\":\"u1\",\"displayName\":\"\",\"newPlayer\":true}");
        var client = Client(Quick(fake.BaseAddress));
        var response = Await(client.DeviceAuthenticationAsync(), "device authentication");
        Assert.True(response.HasErrors);
        Assert.Equal("bad_answer", response.Errors!.GetString("error"));
        Assert.False(client.Authenticated);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The number is read before Stop, while
    /// the listener still has its endpoint, and once it is released a connection there is refused.
    /// </summary>
    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
