/*
 * Plays the main menu by script and checks texts, scenes, exit codes and the log. Two tests use a
 * drive, which keeps one game running while the test sends lines and looks at the answers between
 * them; the debug panel test hands over a whole script at once. A drive has to be ended before its
 * exit code and screenshots can be checked. RegisterAnn is the shared opening for a script that
 * needs a named player.
 */
using System.Net;
using System.Net.Sockets;
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// The main menu played through its real window against the embedded server, each journey from a
/// fresh data folder: a new player's first start, the debug panel, and a server that is not there yet.
/// </summary>
public sealed class MainMenuJourneyTests : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The number after an expect is how many seconds it may wait, and the first one is long
    /// because it also covers startup. The string ends without a line break, so text appended to it
    /// must begin with one.
    /// </summary>
    const string RegisterAnn = """
        expect "Welcome to the kitchen!" 30
        tap @"Name Field"
        type "Ann"
        tap "Continue"
        expect "Hello, Ann! Which table today?" 10
        """;

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task First_start_names_the_player_shows_the_tables_refuses_vote_and_results_and_starts_the_tarts_table()
    {
        GourmelleApp.SkipWithoutDisplay();
        await using var drive = _app.Drive();
        // The name is typed in two parts to test the shortest input: after "A" no Continue button
        // may appear, and "nn" then completes "Ann" and brings it. The carousel is dragged by -220
        // and back by 220, so the later taps find the tarts table in its starting place.
        await drive.SendAllAsync("""
            expect "Welcome to the kitchen!" 30
            expect "What should the judges call you?"
            expect "Sign in with a user name"
            shot registration.png
            tap @"Name Field"
            type "A"
            expect-no "Continue" 1
            type "nn"
            tap "Continue"
            expect "Hello, Ann! Which table today?" 10
            expect "$1000"
            # Tea & Tarts open with the first-time hint, the next table locked
            expect "Tea & Tarts"
            expect "Open now"
            expect "Start here! Tap to plate your first dish"
            expect "Locked"
            expect @bind:SceneSelectPanel.SceneItems
            shot scene-selection.png
            drag @"Scene Carousel" -220 0 0.3
            expect-no "Start here! Tap to plate your first dish" 2
            expect "Sunset Sips" 3
            expect "Share your first plate of tarts to open the bar." 3
            drag @"Scene Carousel" 220 0 0.3
            wait 0.6
            # the first-time flow keeps Vote and Results closed, saying why
            tap "Vote"
            expect "Voting opens after your third plate. Keep styling!" 3
            tap "OK"
            tap "Results"
            expect "Results open after your second plate. One more dish to go!" 3
            key Enter
            expect-no "Results open after your second plate. One more dish to go!" 3
            # the event detail of the tarts, with its prizes
            tap "Tea & Tarts"
            expect "Prizes by star rating" 3
            expect "★3.0"
            expect "★4.0"
            expect "★4.5"
            expect "120"
            expect "Reward for sharing a photo"
            wait 0.3
            shot event-detail.png
            tap "Start"
            expect-no "Prizes by star rating" 10
            """);
        // The script can only tell that the event detail closed. Asking the running game for its
        // scenes shows that Start really led to TartTable, and that the controls scene is loaded
        // beside it.
        var look = await drive.SendOkAsync("look");
        var scenes = look.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()).ToList();
        Assert.Equal("TartTable", look.GetProperty("scene").GetString());
        Assert.Contains("tactile controls", scenes);
        // Ends the first run before the second one starts on the same data folder, and yields the
        // result with the screenshots.
        var run = await drive.EndAsync();
        run.AssertSucceeded();
        // One each for registration, scene selection and event detail; another shot line in the
        // script changes this count.
        Assert.Equal(3, run.screenshots.Count);

        // a second run of the same installation signs in without asking the name
        var again = await _app.RunScriptAsync("""
            expect "Hello, Ann! Which table today?" 30
            expect-no "Welcome to the kitchen!" 0
            """);
        again.AssertSucceeded();
        // the log holds both runs: the device was new once
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(again.log, "New player"));
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task The_debug_panel_refuses_a_wrong_code_opens_with_the_right_one_and_adds_currency()
    {
        GourmelleApp.SkipWithoutDisplay();
        // Must be set before the run starts, because the game gets its environment at launch. The
        // script later types this same value as the right code.
        _app.environment["GOURMELLE_DEBUG_PASSWORD"] = "tarte-tatin";
        // The blank line opening the second literal supplies the line break after RegisterAnn's
        // last expect. The wrong code comes first and has accented letters, so typing beyond ASCII
        // is exercised too. Currency is read before and after: $1000 becomes $2000.
        var run = await _app.RunScriptAsync(RegisterAnn + """

            expect "$1000"
            tap "Version 0.1.0"
            expect "Developer code" 3
            expect-no "Developer panel" 0
            tap @"Code Field"
            type "crème brûlée"
            tap "Open"
            expect "That code isn't right." 3
            tap "Cancel"
            tap "Version 0.1.0"
            tap @"Code Field"
            type "tarte-tatin"
            tap "Open"
            expect "Developer panel" 3
            tap "Add currency"
            expect "$2000" 10
            expect "◆70"
            key Escape
            expect-no "Developer panel" 3
            """);
        run.AssertSucceeded();
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task With_the_server_away_at_start_it_says_so_and_goes_on_once_a_server_answers_there()
    {
        GourmelleApp.SkipWithoutDisplay();
        // Nothing listens on this port yet, which is what makes the server appear to be away. The
        // same number is used again below, so the waiting game finds the server at the address it
        // was given.
        int port = FreePort();
        await using var drive = _app.Drive("--server", $"http://127.0.0.1:{port}");
        await drive.SendOkAsync("expect \"Setting the table…\" 10");
        // The outer limit of 30 s is longer than the script's own 15 s, so a missing text is
        // reported by the expect and not as a lost answer.
        await drive.SendOkAsync("expect \"Trying to connect.\" 15", TimeSpan.FromSeconds(30));

        var options = com.quorvane.server.ServerOptions.Embedded(Path.Combine(_app.folder, "server"));
        // Replaces the embedded default address with the one the game is already trying.
        options.Urls = [$"http://127.0.0.1:{port}"];
        await using var server = await com.quorvane.server.GourmelleServer.StartAsync(options);
        await drive.SendOkAsync("expect \"Welcome to the kitchen!\" 30", TimeSpan.FromSeconds(45));
        // The welcome text alone could show with the message still over it, so its disappearance
        // is checked separately.
        await drive.SendOkAsync("expect-no \"Trying to connect.\" 1");
        var run = await drive.EndAsync();
        Assert.Equal(0, run.exitCode);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The number has to be read while the listener is
    /// running, and stopping it lets the server bind that port.
    /// </summary>
    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
