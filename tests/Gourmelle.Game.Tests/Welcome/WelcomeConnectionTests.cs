/*
 * Follows the welcome screen's status line while a server answers, stops and returns, and while a
 * web page answers in its place. Each test points the client at an address, loads Boot, and polls
 * the text on screen until it says what is expected.
 */
using com.quorvane.engine.ui;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Welcome;

/// <summary>The welcome screen's status line following a real server on loopback.</summary>
public sealed class WelcomeConnectionTests : BackendTest
{
    /// <summary>
    /// Looks the text up on each read, so WaitUntil sees the current words.
    /// </summary>
    static string Status => SceneObject.Find("Canvas/Footer/Status")!.GetComponent<Text>()!.text;

    [Fact]
    public void The_status_says_the_kitchen_is_open_while_the_server_answers_and_says_at_once_when_it_is_lost()
    {
        using var server = GameServer.Start();
        Client(Quick(server.BaseAddress));
        host.LoadScene("Boot");
        WaitUntil(() => Status == "The kitchen is open", "the status to say the server answers");

        server.Stop();
        WaitUntil(() => Status == "Can't reach the kitchen. Still trying…", "the status to say the server is lost");

        // No new client is made and the scene isn't reloaded, so the screen has to recover by
        // itself.
        server.StartAgain();
        WaitUntil(() => Status == "The kitchen is open", "the status to say the server is back");
    }

    [Fact]
    public void A_page_answering_at_the_address_is_not_the_kitchen_and_the_status_says_what_it_is()
    {
        // The page answers with 200, so the status code alone can't give it away.
        using var page = new FakeBackend().Answer("GET /api/v1/health", 200, "<!doctype html><h1>Welcome to nginx!</h1>", contentType: "text/html");
        Client(Quick(page.BaseAddress));
        host.LoadScene("Boot");
        WaitUntil(() => Status == "That's not the kitchen: a web page", "the status to say a web page answers");
        // Counted after the message appeared: two further checks and a frame to show their outcome
        // must leave it unchanged.
        int seen = page.HealthChecks;
        WaitUntil(() => page.HealthChecks >= seen + 2, "two more health checks");
        host.Step(Frame);
        Assert.Equal("That's not the kitchen: a web page", Status);
    }
}
