/*
 * Covers two starts of the game: one with no server answering, and one on a data folder that an
 * earlier run has filled. The first notes when each popup appears, then starts the server and
 * expects the menu to go on unaided. The second builds host, client and input anew with StartRun
 * and ends them with EndRun, while the data folder and the server stay the same, so the player can
 * be recognised.
 */
using com.quorvane.engine.hosting;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>The menu's start: waiting for a server that is not there yet, and a second run of the same installation.</summary>
public sealed class StartUpTests : MenuTest
{
    [Fact]
    public void Without_a_server_it_says_so_every_ten_seconds_and_carries_on_by_itself_when_one_answers()
    {
        using var server = GameServer.NotStarted();
        OpenMenu(server.BaseAddress);
        Assert.True(Shown(Loader));
        // the cards show what is open from the start while the menu waits
        Assert.True(CardShows(0, "Card/Preview/Open/Open Pill"));

        double Now() => com.quorvane.engine.core.Time.time;
        var shownAt = new List<double>();
        // 25 seconds of game time have room for the popups at 10 and 20 seconds, but not for one
        // at 30.
        while (Now() < 25)
        {
            host.Step(Frame);
            if (!Shown(PopupBox)) continue;
            Assert.Equal("Trying to connect.", TextOf(PopupBox + "/Message"));
            shownAt.Add(Now());
            // Closing the popup keeps it from being noted again on each frame.
            hands.Click(PopupBox + "/Buttons/Button 1");
        }
        Assert.Equal(2, shownAt.Count);
        Assert.InRange(shownAt[0], 10, 10.2);
        Assert.InRange(shownAt[1], 20, 20.4);

        server.StartAgain();
        WaitFor(Registration, "the name registration once the server answers");
        Assert.False(Shown(PopupBox));
    }
}

/// <summary>Two runs of the game on one data folder, as a player starting it again.</summary>
public sealed class RelaunchTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "gourmelle-relaunch-" + Guid.NewGuid().ToString("N"));
    readonly GameServer _server = GameServer.Start();
    HeadlessHost? _host;
    BackendClient? _client;
    ScreenInput _hands = null!;

    void StartRun()
    {
        _host = GameTest.StartHost(_data);
        _client = new BackendClient(BackendTest.Quick(_server.BaseAddress));
        // Installed before the Boot scene loads, so that the scene has this run's client from its
        // start.
        BackendClient.Install(_client);
        _hands = new ScreenInput(_host);
        _host.LoadScene("Boot");
    }

    void EndRun()
    {
        _client?.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// Gives up after 20,000 frames, about 333 seconds of game time. The sleep leaves the server
    /// some real time to answer between frames.
    /// </summary>
    void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 20_000; i++)
        {
            _host!.Step(1f / 60f);
            if (condition()) return;
            Thread.Sleep(1);
        }
        Assert.Fail($"Gave up waiting for {what}.");
    }

    [Fact]
    public void A_second_run_signs_the_same_player_in_without_asking_the_name_again()
    {
        StartRun();
        StepUntil(() => ScreenInput.Shown(MenuTest.Registration), "the name registration");
        _hands.TypeInto(MenuTest.Registration + "/Name Field", "Ann");
        _hands.Click(MenuTest.Registration + "/Continue");
        StepUntil(() => ScreenInput.Shown(MenuTest.Tabs), "the signed-in menu");
        string userId = PlayerProfile.Instance.userId!;
        EndRun();

        // Starts after the first run has ended, so that run's messages about its new player stay
        // out of this log.
        using var log = com.quorvane.engine.core.Log.Capture();
        StartRun();
        bool askedForTheName = false;
        StepUntil(() =>
        {
            // Kept across frames, so a registration shown for a single frame counts too.
            askedForTheName |= ScreenInput.Shown(MenuTest.Registration);
            return ScreenInput.Shown(MenuTest.Tabs);
        }, "the signed-in menu");
        Assert.False(askedForTheName);
        Assert.Equal(userId, PlayerProfile.Instance.userId);
        Assert.Equal("Hello, Ann! Which table today?", ScreenInput.TextOf("Canvas/TopBar/Greeting"));
        Assert.DoesNotContain("New player", log.Messages(com.quorvane.engine.core.LogLevel.Info));
    }

    /// <summary>
    /// The client and host end before the server, and the folder goes last, once they have let go
    /// of it. An IOException while deleting it doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        EndRun();
        _server.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
