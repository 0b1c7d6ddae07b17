using System.Text.RegularExpressions;
using Gourmelle.Journey.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// A new player's first session in the real window, through the real input layer, against the
/// embedded server and its community, each journey from a fresh data folder. Every step saves a
/// screenshot (kept with GOURMELLE_JOURNEY_SHOTS, as docs/new-player.md shows them).
/// </summary>
public sealed class FirstSessionJourneyTests(ITestOutputHelper output) : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    static readonly string[] FirstRoundShots =
    [
        "j1-01-welcome.png", "j1-02-tables.png", "j1-03-event.png", "j1-04-table.png", "j1-05-menu.png", "j1-06-plated.png",
        "j1-07-filter.png", "j1-08-uploading.png", "j1-09-in-voting.png", "j1-10-judging.png", "j1-11-bar-opens.png", "j1-12-bar-open.png",
    ];

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_1_first_launch_to_a_photo_in_voting_and_the_bar_opening()
    {
        GourmelleApp.SkipWithoutDisplay();
        await using var drive = _app.Drive();
        await drive.SendAllAsync("""
            expect "Welcome to the kitchen!" 30
            shot j1-01-welcome.png
            tap @"Name Field"
            type "Ann"
            tap "Continue"
            expect "Hello, Ann! Which table today?" 10
            expect "Start here! Tap to plate your first dish"
            expect "$1000"
            wait 0.4
            shot j1-02-tables.png
            tap "Tea & Tarts"
            expect "Prizes by star rating" 3
            wait 0.4
            shot j1-03-event.png
            tap "Start"
            expect "Take the photo" 30
            expect ~"Tap a glowing bubble"
            wait 0.5
            shot j1-04-table.png
            # the required bubbles: a stand, a pastry case and its filling
            tap @"Stand/Bubble Widget"
            expect "Porcelain Cake Stand"
            wait 0.3
            shot j1-05-menu.png
            tap "Porcelain Cake Stand"
            wait 0.4
            tap @"Base/Bubble Widget"
            tap "Shortcrust Case"
            wait 0.4
            tap @"Filling/Bubble Widget"
            tap "Lemon Curd"
            wait 0.4
            # and two optional ones on top
            tap @"Fruit/Bubble Widget"
            tap "Strawberries"
            wait 0.4
            tap @"Cream/Bubble Widget"
            tap "Whipped Cream Swirl"
            wait 0.4
            # a drag over the table turns the tart the cream rests on
            expect "Drag to turn"
            drag 120 470 320 470 0.6
            expect "This plate: $55"
            wait 0.4
            shot j1-06-plated.png
            tap "Take the photo"
            expect "Pick a filter" 5
            drag "Toasty" -115 0 0.6
            wait 1
            tap "Frosted"
            wait 1
            drag @"Strength Slider/Handle Slide Area/Handle" -150 0 0.4
            wait 0.3
            shot j1-07-filter.png
            tap "Shoot"
            expect "Uploading your photo…" 5
            shot j1-08-uploading.png
            expect "Your photo is in voting!" 30
            wait 0.3
            shot j1-09-in-voting.png
            tap "OK"
            tap "Back to the menu"
            expect "This week's tables" 10
            # the tarts are being judged, with a countdown to the first plate's short window
            expect "Judging" 5
            """);
        string countdown = await MenuDriving.TextAtAsync(drive, "~\"Voting ends in\"");
        Assert.Matches(@"^Voting ends in 0h 0[0-3]m$", countdown);
        await drive.SendAllAsync("""
            expect "$1045"
            wait 0.4
            shot j1-10-judging.png
            # the bar is next: its card opens as the texts promised, once it comes to the middle
            drag @"Scene Carousel" -220 0 0.3
            expect "Sunset Sips" 3
            wait 0.3
            shot j1-11-bar-opens.png
            expect "150" 5
            expect-no "Share your first plate of tarts to open the bar." 3
            wait 0.5
            shot j1-12-bar-open.png
            """);
        var run = await drive.EndAsync();
        run.AssertSucceeded();

        Assert.Equal(FirstRoundShots, run.screenshots.Select(Path.GetFileName));
        // the menu's shots are the game's cream screens (the table's are mostly the 3D view)
        foreach (var shot in run.screenshots.Where(s => Path.GetFileName(s) is "j1-01-welcome.png" or "j1-02-tables.png" or "j1-10-judging.png" or "j1-12-bar-open.png"))
            Screenshots.AssertShowsAGameScreen(shot);
        var player = PlayerRecords.Read(_app.dataDir);
        Assert.Equal(("Ann", 1045), (player.displayName, player.coins));
        Assert.Equal(["tarts"], player.photoScenes);
        Assert.Equal(4, player.ftueState); // UnlockAnimationDone: the bar's unlock was shown
        Assert.Equal(3, player.sceneStates["drinks"]); // Unlocked

        var waits = FirstSession.WaitsOf(run.log);
        output.WriteLine("first round: " + waits);
        KeepShots(run, FirstRoundShots, strip: "first-session-strip.png", waits);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_5_a_game_ended_mid_upload_comes_back_signed_in_with_nothing_half_stored_and_the_round_plays_again()
    {
        GourmelleApp.SkipWithoutDisplay();
        await using (var drive = _app.Drive())
        {
            await drive.SendAllAsync(FirstSession.Name("Ann") + "\n" + FirstSession.OpenTarts + "\n" + FirstSession.PlateTarts + "\n" + FirstSession.ShootWithFrosted);
            // the process ends while the photo is on its way
            var killed = await drive.KillAsync();
            Assert.DoesNotContain("Adding meta data", killed.log);
        }
        var after = PlayerRecords.Read(_app.dataDir);
        Assert.Equal(("Ann", 1000, 1), (after.displayName, after.coins, after.ftueState)); // TutorialDone: in the first plating still
        Assert.Empty(after.photoScenes);
        Assert.Equal(3, after.sceneStates["tarts"]); // Unlocked, not voting

        await using (var drive = _app.Drive())
        {
            await drive.SendAllAsync("""
                expect "Hello, Ann! Which table today?" 30
                expect-no "Welcome to the kitchen!" 0
                expect "Open now"
                expect "$1000"
                shot j5-01-back.png
                """ + "\n" + FirstSession.OpenTarts + "\n" + FirstSession.PlateTarts + "\n" + FirstSession.ShootWithFrosted + "\n" + FirstSession.InVotingAndBack + """

                expect "Judging" 5
                shot j5-02-in-voting.png
                """);
            var run = await drive.EndAsync();
            run.AssertSucceeded();
            Screenshots.AssertShowsAGameScreen(run.screenshots.Single(s => Path.GetFileName(s) == "j5-01-back.png"));
        }
        var records = PlayerRecords.Read(_app.dataDir);
        Assert.Equal(["tarts"], records.photoScenes);
        Assert.Equal(1045, records.coins);
        Assert.Equal(3, records.ftueState); // FirstPlateDone
        // the registration was not asked for again: the device was new once
        Assert.Single(Regex.Matches(File.ReadAllText(_app.logFile), "New player"));
    }

    void KeepShots(AppRun run, IEnumerable<string> names, string? strip = null, FirstSession.Waits? waits = null)
    {
        foreach (var name in names) MenuDriving.KeepShot(run, name);
        string? folder = Environment.GetEnvironmentVariable("GOURMELLE_JOURNEY_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        if (strip is not null) FirstSession.Strip(names.Select(n => run.screenshots.First(s => Path.GetFileName(s) == n)).ToList(), Path.Combine(folder, strip), columns: 6, width: 216);
        if (waits is not null) File.WriteAllText(Path.Combine(folder, "first-session-waits.txt"), waits + "\n");
    }
}
