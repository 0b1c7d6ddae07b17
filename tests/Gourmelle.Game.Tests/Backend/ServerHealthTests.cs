/*
 * Checks how a client judges the health answer at its address and what it tells the player and the
 * log. A FakeBackend serves the health route, and the client, polling about every 100
 * milliseconds, exposes its verdict through Available and WrongServerAnswer. The theory feeds it
 * answers that must be refused, and the fact swaps a wrong answer for the right one while the
 * client runs. The tests step frames until the expected state shows, since the checks cross a real
 * connection.
 */
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Backend;

/// <summary>Online means the game's own server answers its health check; whatever else answers at the address is said, not taken for it.</summary>
public sealed class ServerHealthTests : BackendTest
{
    /// <summary>Case, status, content type, body; what the screen is told; what the log says the check got.</summary>
    public static TheoryData<string, int, string, string, string, string> NotOurs => new()
    {
        { "a web server's page", 200, "text/html", "<!doctype html><title>It works! secret-in-page</title>", "a web page", "answered 200 with an HTML page" },
        { "a page sent as text", 200, "text/plain", "  <html><body>secret-in-page</body></html>", "a web page", "answered 200 with an HTML page" },
        { "a proxy's error page", 502, "text/html", "<html>Bad gateway secret-in-page</html>", "an error page (502)", "answered 502 with an HTML page" },
        { "garbage", 200, "application/octet-stream", "\u0001\u0002secret-in-page", "an unreadable answer", "answered 200 with something that is not JSON" },
        { "nothing", 200, "application/json", "", "an unreadable answer", "answered 200 with an empty body" },
        { "another service", 200, "application/json", "{\"status\":\"ok\",\"service\":\"grafana\\n\\u0007\",\"token\":\"secret-in-page\"}", "another service", "answered 200 as another service (\"grafana??\")" },
        { "some JSON", 200, "application/json", "{\"healthy\":true,\"token\":\"secret-in-page\"}", "another service", "answered 200 with JSON that is not the server's health answer" },
        { "no version", 200, "application/json", "{\"status\":\"ok\",\"service\":\"gourmelle\"}", "an unknown server", "answered 200 as a Gourmelle server without a version" },
        { "our shape but failing", 503, "application/json", "{\"status\":\"down\",\"service\":\"gourmelle\",\"version\":\"0.1.0\"}", "an error (503)", "answered 503 with JSON that is not the server's health answer" },
        { "a key twice", 200, "application/json", "{\"status\":\"ok\",\"service\":\"gourmelle\",\"version\":\"0.1.0\",\"version\":\"9\"}", "an unreadable answer", "answered 200 with something that is not JSON" },
    };

    [Theory]
    [MemberData(nameof(NotOurs))]
    public void Something_else_at_the_address_is_never_online_and_is_said_once_on_screen_terms_and_in_the_log(string what, int status, string contentType, string body, string found, string detail)
    {
        // The health answer is replaced before the client exists, so its very first check already
        // meets the wrong one.
        using var fake = new FakeBackend().Answer("GET /api/v1/health", status, body, contentType: contentType);
        // Capture starts before the client is made, because the warning may come with the first
        // check.
        using var log = Log.Capture();
        // a user name and password in the address are the operator's secret: the log shows the address without them
        var address = new UriBuilder(fake.BaseAddress) { UserName = "ops", Password = "hunter2" }.Uri;
        var client = Client(Quick(address));

        WaitUntil(() => client.WrongServerAnswer is not null, what);
        // several checks more: still not online, still one line
        int seen = fake.HealthChecks;
        // Counted from the checks already seen: if 2 had come, this waits for the fifth. Only
        // repeated checks can show that the warning is not repeated.
        WaitUntil(() => fake.HealthChecks >= seen + 3, "three more health checks");
        host.Step(Frame);

        Assert.False(client.Available, what);
        Assert.Equal(found, client.WrongServerAnswer);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        // The expected address is the fake's own, without the user name and password that the
        // client was given.
        Assert.Equal($"The server address {fake.BaseAddress} is not a Gourmelle server: its health check {detail}. The game keeps trying.", warning);
        // Each body that has content carries the marker "secret-in-page" where it could leak, and
        // every log level is searched, not just the warnings.
        Assert.DoesNotContain(log.entries, e => e.message.Contains("secret-in-page") || e.message.Contains("hunter2"));
    }

    [Fact]
    public void Once_the_address_answers_as_the_server_it_is_online_and_nothing_is_said()
    {
        using var fake = new FakeBackend().Answer("GET /api/v1/health", 200, "<html>maintenance</html>", contentType: "text/html");
        var client = Client(Quick(fake.BaseAddress));
        // The wrong answer has to be seen first; otherwise the null at the end could simply be the
        // starting value.
        WaitUntil(() => client.WrongServerAnswer == "a web page", "the page to be seen");

        // The route is changed under the running client, whose next health check picks it up
        // without a restart or a new client.
        fake.Answer("GET /api/v1/health", 200, FakeBackend.OurHealth);
        WaitUntil(() => client.Available, "the client to become available");
        // There is no further wait here: by the time Available is true, the old verdict must
        // already be cleared.
        Assert.Null(client.WrongServerAnswer);
    }
}
