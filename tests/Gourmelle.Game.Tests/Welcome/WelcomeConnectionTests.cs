using com.quorvane.engine.ui;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Welcome;

/// <summary>The welcome screen's status line following a real server on loopback.</summary>
public sealed class WelcomeConnectionTests : BackendTest
{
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

        server.StartAgain();
        WaitUntil(() => Status == "The kitchen is open", "the status to say the server is back");
    }
}
