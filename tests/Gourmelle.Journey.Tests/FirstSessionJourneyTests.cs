/*
 * Plays the first-time flow as five separate journeys, each sending script lines to a running app
 * and checking the screen as it goes. Journeys 1 and 5 register in the window; journeys 2 to 4 use
 * SignedInAfter, which plays the earlier plates over the server's API so that the window starts at
 * the stage under test. Scripts pass through SendAllAsync, which adds a check before each shot.
 * Once the app has ended, the tests read its log, screenshots and stored player records, and
 * KeepShots saves the pictures on request.
 */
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
public sealed partial class FirstSessionJourneyTests(ITestOutputHelper output) : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The names stand in the order the script takes them: the test compares the whole sequence,
    /// and the strip is laid out from it. A shot added to the script needs its name here at the
    /// same place.
    /// </summary>
    static readonly string[] FirstRoundShots =
    [
        "j1-01-welcome.png", "j1-02-tables.png", "j1-03-event.png", "j1-04-table.png", "j1-05-menu.png", "j1-06-plated.png",
        "j1-07-filter.png", "j1-08-uploading.png", "j1-09-in-voting.png", "j1-10-judging.png", "j1-11-bar-opens.png", "j1-12-bar-open.png",
    ];

    /// <summary>
    /// Covers the whole first round in one session: registration, plating, filter, upload, and the
    /// second table opening. This is the journey whose waits and picture strip are kept as well.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_1_first_launch_to_a_photo_in_voting_and_the_bar_opening()
    {
        GourmelleApp.SkipWithoutDisplay();
        await using var drive = _app.Drive();
        await SendAllAsync(drive, """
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
        // The text is fetched rather than expected, because the minutes depend on how long the
        // upload and the taps before it took.
        string countdown = await MenuDriving.TextAtAsync(drive, "~\"Voting ends in\"");
        // Accepts "0h 00m" to "0h 03m": the first plate's window lasts three minutes, so a longer
        // countdown means that the ordinary voting time was used.
        Assert.Matches(@"^Voting ends in 0h 0[0-3]m$", countdown);
        await SendAllAsync(drive, """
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
        // The figure comes from a command to the running app, so it has to be asked for before
        // EndAsync.
        await ReportPeakAsync(drive);
        var run = await drive.EndAsync();
        run.AssertSucceeded();

        // Compares order and number as well as names, so a skipped, repeated or misplaced shot
        // fails.
        Assert.Equal(FirstRoundShots, run.screenshots.Select(Path.GetFileName));
        // the menu's shots are the game's cream screens (the table's are mostly the 3D view)
        foreach (var shot in run.screenshots.Where(s => Path.GetFileName(s) is "j1-01-welcome.png" or "j1-02-tables.png" or "j1-10-judging.png" or "j1-12-bar-open.png"))
            Screenshots.AssertShowsAGameScreen(shot);
        // The records are read from the data folder after the app has ended, which checks what was
        // stored and not just what was shown.
        var player = PlayerRecords.Read(_app.dataDir);
        // The coins match the $1045 seen on screen: 45 more than the $1000 the player began with.
        Assert.Equal(("Ann", 1045), (player.displayName, player.coins));
        Assert.Equal(["tarts"], player.photoScenes);
        Assert.Equal(4, player.ftueState); // UnlockAnimationDone: the bar's unlock was shown
        Assert.Equal(3, player.sceneStates["drinks"]); // Unlocked

        // The waits are worked out from the log, then go to the test's output and, when pictures
        // are kept, into a text file beside them.
        var waits = FirstSession.WaitsOf(run.log);
        output.WriteLine("first round: " + waits);
        KeepShots(run, FirstRoundShots, strip: "first-session-strip.png", waits);
    }

    /// <summary>
    /// SignedInAfter registers the account and signs the window in with this same password, so the
    /// two must agree.
    /// </summary>
    const string Password = "tea-and-tarts";

    /// <summary>Starts the app, registers Ann's named account beside it and lets <paramref name="before"/> play her earlier plates over the API, then signs the window in as her.</summary>
    async Task<(DriveSession drive, ServerPlayer ann)> SignedInAfter(Func<ServerPlayer, Task> before)
    {
        // Counted before the app is started, so that the number cannot already include the start
        // that is waited for below.
        int starts = _app.EmbeddedServerStarts();
        var drive = _app.Drive();
        var server = await _app.EmbeddedServerAsync(starts);
        var ann = await ServerPlayer.RegisterAsync(server, "ann_chef", Password, "Ann");
        // The earlier plates are played before the window signs in, so the menu opens on an
        // account that already has them. Signing in first would show the player the steps the test
        // means to skip.
        await before(ann);
        await MenuDriving.SignInAsync(drive, "ann_chef", Password);
        // Both objects pass to the caller, who must dispose them; the journeys do so with the two
        // using declarations after the call.
        return (drive, ann);
    }

    /// <summary>
    /// The carousel moved one card on, <paramref name="cards"/> times, waiting for each snap; first the
    /// greeting and a moment for the menu to settle after signing in (a swipe in its first moments was
    /// seen to leave the first card in the middle).
    /// </summary>
    static string SwipeOn(int cards) => """
        expect "Hello, Ann! Which table today?" 10
        wait 1

        """ + string.Concat(Enumerable.Repeat("""
        drag @"Scene Carousel" -220 0 0.3
        wait 0.8

        """, cards));

    /// <summary>
    /// Starts with one plate of tarts already made. The drinks are plated in the window, then the
    /// tarts' result is opened and collected, and screen, server and stored records are compared.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_2_the_second_plate_opens_results_the_first_result_shows_the_communitys_verdict_and_pays()
    {
        GourmelleApp.SkipWithoutDisplay();
        // Declared outside the lambda, which fills it in while SignedInAfter runs; the photo's id
        // is needed later to find its result.
        string tart = "";
        var (drive, ann) = await SignedInAfter(async ann => tart = await ann.PlateAsync("tarts", 1));
        // With using var, _ and __ are real variables and not discards. They are disposed in
        // reverse order, the player first and then the app that holds her server.
        await using var _ = drive;
        using var __ = ann;
        // SwipeOn ends with a line break of its own, while the other pieces do not, hence the "\n"
        // between them. Without it the last command of one piece and the first of the next would
        // run together on one line.
        await SendAllAsync(drive, SwipeOn(1) + """
            expect "Sunset Sips"
            expect "150" 5
            shot j2-01-bar-open.png
            tap "Sunset Sips"
            expect "Prizes by star rating" 3
            tap "Start"
            expect "Take the photo" 30
            wait 0.5
            shot j2-02-bar.png
            """ + "\n" + FirstSession.Plate("Glass", "Drink", "Ice") + "\n" + """
            shot j2-03-plated.png
            tap "Take the photo"
            expect "Pick a filter" 5
            tap "Shoot"
            expect "Uploading your photo…" 5
            """ + "\n" + FirstSession.InVotingAndBack);
        // Asked of the server and not read off the screen, so the step is known to be recorded
        // before the voting is closed.
        Assert.Equal(5, await ann.FtueStateAsync()); // SecondPlateDone: Results opens

        // the first plate's short window closes (the debug event stands in for its three minutes)
        await ann.EventAsync(com.quorvane.contracts.EventKeys.DebugFinishVoting);
        await SendAllAsync(drive, """
            # the server's push and a menu that signs in after the close say it alike
            expect "Results are in!" 15
            wait 0.4
            shot j2-04-news.png
            tap "Results"
            expect "Your results" 10
            expect "Hello, Ann! Let's see your stars."
            expect "Collect" 10
            wait 0.5
            shot j2-05-results.png
            """);
        // what the community gave, as the server has it: the final rating, likes and comments
        var result = (await ann.ResultsAsync())[tart]!;
        // Taken before Collect is tapped, so that the sum expected later is this balance plus the
        // prizes alone.
        int coins = await ann.CoinsAsync();
        // a result opens its detail once collected: Collect pays and shows it, the tarts' first (oldest first)
        await SendAllAsync(drive, """
            tap @Collect#0
            expect "What the judges said" 10
            expect "Prizes by star rating" 10
            wait 1
            shot j2-06-detail.png
            """);
        // Screen and server are compared as text: the server's number is rounded to one decimal
        // with a point in every locale, so 3.46 must show as "3.5".
        string rating = await MenuDriving.TextAtAsync(drive, "@\"Results Detail/Detail/Card/Rating Row/Rating\"");
        Assert.Equal(result["starRating"]!.GetValue<float>().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), rating);
        Assert.Equal($"♥ {result["likes"]!.GetValue<int>()}", await MenuDriving.TextAtAsync(drive, "@\"Results Detail/Detail/Card/Rating Row/Likes\""));
        // The number and wording of the comments are up to the community, so the list comes from
        // the server and each message is then looked for on screen.
        foreach (var comment in result["comments"]!.AsArray())
            await drive.SendOkAsync($"expect \"{comment!["message"]!.GetValue<string>()}\" 2");
        await SendAllAsync(drive, """
            wait 2.5
            shot j2-07-prizes.png
            tap "Back"
            """);
        float stars = result["starRating"]!.GetValue<float>();
        // The prizes add up: 2.9 stars win nothing, 3.5 win 50, and 4.0 win 50 + 120 = 170.
        int won = (stars >= 3f ? 50 : 0) + (stars >= 4f ? 120 : 0);
        await drive.SendOkAsync($"expect \"${coins + won}\" 5");
        await SendAllAsync(drive, """
            wait 0.4
            shot j2-08-collected.png
            """);
        await ReportPeakAsync(drive);
        var run = await drive.EndAsync();
        run.AssertSucceeded();
        // The user name picks the registered account; journeys 1 and 5, which have no named
        // account, leave it out.
        var records = PlayerRecords.Read(_app.dataDir, "ann_chef");
        Assert.Equal(coins + won, records.coins);
        Assert.Equal(6, records.ftueState); // ResultsShown
        Assert.Equal(2, records.sceneStates["icecream"]); // Ready: seeing the first results opened the parlour
        KeepShots(run, run.screenshots.Select(Path.GetFileName)!);
    }

    /// <summary>
    /// Starts with tarts and drinks plated and their results seen. The third plate is made in the
    /// window, and then a whole set of pairs is judged, as many as the server offers.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_3_the_third_plate_opens_voting_with_its_first_time_messages_and_every_pick_is_sent()
    {
        GourmelleApp.SkipWithoutDisplay();
        var (drive, ann) = await SignedInAfter(async ann =>
        {
            await ann.PlateAsync("tarts", 1);
            await ann.UnlockAsync("drinks");
            await ann.PlateAsync("drinks", 2);
            // Closes the voting on both plates before the results are asked for. The answer to
            // that request is not used; it is made for its place in the sequence a player would
            // follow.
            await ann.EventAsync(com.quorvane.contracts.EventKeys.DebugFinishVoting);
            await ann.ResultsAsync();
        });
        await using var _ = drive;
        using var __ = ann;
        await SendAllAsync(drive, SwipeOn(2) + """
            expect "The Scoop Shop"
            expect "200" 5
            tap "The Scoop Shop"
            expect "Prizes by star rating" 3
            tap "Start"
            expect "Take the photo" 30
            wait 0.5
            """ + "\n" + FirstSession.Plate("Vessel", "Scoop", "Sauce") + "\n" + """
            shot j3-01-plated.png
            tap "Take the photo"
            expect "Pick a filter" 5
            tap "Shoot"
            expect "Uploading your photo…" 5
            """ + "\n" + FirstSession.InVotingAndBack + "\n" + """
            expect @"Tabs/Vote Tab/Badge" 10
            wait 0.4
            shot j3-02-vote-badge.png
            tap "Vote"
            expect ~"Time to be the judge!" 10
            wait 0.3
            shot j3-03-first-time.png
            tap "OK"
            expect @"Photo A/Frame/Photo" 20
            expect @"Photo B/Frame/Photo" 20
            """);
        string progress = await MenuDriving.TextAtAsync(drive, "@\"Vote Window/Progress/Count\"");
        // The count reads like "0/5", and the part after the slash is the number of pairs in this
        // set.
        int pairs = int.Parse(progress.Split('/')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Guards the loop below: with no pairs it would run no checks at all, and a stored vote
        // count of 0 would still match.
        Assert.InRange(pairs, 1, 5);
        for (int pair = 1; pair <= pairs; pair++)
        {
            // Picks A for odd pairs and B for even ones, so five pairs give A, B, A, B, A and both
            // sides are tried whenever there are two or more. With two dollar signs, double braces
            // mark the inserted values.
            await SendAllAsync(drive, $$"""
                expect @"Photo A/Frame/Photo" 20
                expect @"Photo B/Frame/Photo" 20
                tap @"Photo {{(pair % 2 == 1 ? 'A' : 'B')}}"
                expect "Next pair" 3
                expect "{{pair}}/{{pairs}}"
                """);
            // One picture of a judged pair is enough. It is sent through SendAllAsync, not
            // SendOkAsync, so that the missing-text check comes before it.
            if (pair == 1) await SendAllAsync(drive, "wait 1.5\nshot j3-04-pair.png");
            // Tapped after the last pair too; there it leads to the closing message and not to
            // another pair.
            await drive.SendOkAsync("tap \"Next pair\"");
        }
        await SendAllAsync(drive, """
            expect ~"Great taste!" 10
            wait 0.3
            shot j3-05-set-done.png
            tap "OK"
            expect "This week's tables" 10
            expect-no @"Tabs/Vote Tab/Badge" 5
            """);
        await ReportPeakAsync(drive);
        var run = await drive.EndAsync();
        run.AssertSucceeded();
        var records = PlayerRecords.Read(_app.dataDir, "ann_chef");
        // One stored vote per pair shows that each pick reached the server, including the last.
        Assert.Equal(pairs, records.votes);
        Assert.Equal(9, records.ftueState); // VotingComplete
        Assert.Equal(2, records.sceneStates["roast"]); // Ready: the first votes opened the family table
        KeepShots(run, run.screenshots.Select(Path.GetFileName)!);
    }

    /// <summary>
    /// Starts with three plates, one collected result and a finished set of votes. The fourth plate
    /// and its result then bring up the question that ends the first-time flow.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_4_the_fourth_plate_and_its_result_end_the_first_time_flow_with_the_feedback_question()
    {
        GourmelleApp.SkipWithoutDisplay();
        // Filled in plating order, so index 0 is the tarts, 1 the drinks and 2 the ice cream.
        var earlier = new List<string>();
        var (drive, ann) = await SignedInAfter(async ann =>
        {
            earlier.Add(await ann.PlateAsync("tarts", 1));
            await ann.UnlockAsync("drinks");
            earlier.Add(await ann.PlateAsync("drinks", 2));
            // Closes the tarts and the drinks only. The ice cream is plated further down, so its
            // voting stays open until the event is sent again after the fourth plate.
            await ann.EventAsync(com.quorvane.contracts.EventKeys.DebugFinishVoting);
            await ann.ResultsAsync();
            await ann.ClaimAsync(earlier[0]);
            await ann.UnlockAsync("icecream");
            earlier.Add(await ann.PlateAsync("icecream", 3));
            await ann.VoteAsync();
        });
        await using var _ = drive;
        using var __ = ann;
        // Confirms that the steps played over the API led to the expected stage, so a failure
        // there is not mistaken for one in the window.
        Assert.Equal(9, await ann.FtueStateAsync()); // VotingComplete
        await SendAllAsync(drive, SwipeOn(3) + """
            expect "A Family Roast"
            expect "250" 5
            tap "A Family Roast"
            expect "Prizes by star rating" 3
            tap "Start"
            expect "Take the photo" 30
            wait 0.5
            """ + "\n" + FirstSession.Plate("Board", "Roast", "Side") + "\n" + """
            shot j4-01-plated.png
            tap "Take the photo"
            expect "Pick a filter" 5
            tap "Shoot"
            expect "Uploading your photo…" 5
            """ + "\n" + FirstSession.InVotingAndBack);
        Assert.Equal(10, await ann.FtueStateAsync()); // ForthPlateDone

        // the fourth photo's votes are in; the earlier results collected, so only it waits in the list
        await ann.EventAsync(com.quorvane.contracts.EventKeys.DebugFinishVoting);
        // These claims must follow the second closing event, before which the ice cream has no
        // final result. They must also come before the script below, whose Collect#0 takes the
        // first entry in the list and is meant for the fourth photo.
        await ann.ClaimAsync(earlier[1]);
        await ann.ClaimAsync(earlier[2]);
        await SendAllAsync(drive, """
            # the server's push and a menu that signs in after the close say it alike
            expect "Results are in!" 15
            tap "Results"
            expect "Your results" 10
            expect "Collect" 10
            wait 0.5
            shot j4-02-result.png
            tap @Collect#0
            expect "Prizes by star rating" 10
            wait 3.5
            shot j4-03-prizes.png
            tap "Back"
            tap "Plate"
            expect ~"You've styled every table we've laid so far, chef!" 10
            wait 0.3
            shot j4-04-end-question.png
            tap "Not now"
            expect-no ~"You've styled every table" 3
            expect "This week's tables"
            """);
        var run = await drive.EndAsync();
        run.AssertSucceeded();
        // The question is also looked for in the log by its message key, which does not depend on
        // the wording shown.
        Assert.Contains("FTUE29_END_OF_GAME_MESSAGE", run.log);
        Assert.Equal(12, PlayerRecords.Read(_app.dataDir, "ann_chef").ftueState); // Finished, until she plates again
        KeepShots(run, run.screenshots.Select(Path.GetFileName)!);
    }

    /// <summary>
    /// Runs the app twice on one data folder: the first process is killed during the upload, and
    /// the second must find the player as she was and be able to finish the round.
    /// </summary>
    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Journey_5_a_game_ended_mid_upload_comes_back_signed_in_with_nothing_half_stored_and_the_round_plays_again()
    {
        GourmelleApp.SkipWithoutDisplay();
        // The block disposes the first session before the records are read and before the second
        // one starts on the same folder.
        await using (var drive = _app.Drive())
        {
            await SendAllAsync(drive, FirstSession.Name("Ann") + "\n" + FirstSession.OpenTarts + "\n" + FirstSession.PlateTarts + "\n" + FirstSession.ShootWithFrosted);
            // the process ends while the photo is on its way
            var killed = await drive.KillAsync();
            // Shows that the kill came early enough. Had the log reached this step, the test would
            // no longer be about an upload cut short.
            Assert.DoesNotContain("Adding meta data", killed.log);
        }
        var after = PlayerRecords.Read(_app.dataDir);
        // The coins still stand at 1000, so the interrupted plate has cost her nothing.
        Assert.Equal(("Ann", 1000, 1), (after.displayName, after.coins, after.ftueState)); // TutorialDone: in the first plating still
        Assert.Empty(after.photoScenes);
        Assert.Equal(3, after.sceneStates["tarts"]); // Unlocked, not voting

        await using (var drive = _app.Drive())
        {
            // The greeting and the absence of the welcome text show that the device was
            // recognised. From there the same script pieces as in the first run are played, this
            // time through to voting.
            await SendAllAsync(drive, """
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
        // Exactly one photo: the interrupted upload has not turned up beside the finished one.
        Assert.Equal(["tarts"], records.photoScenes);
        Assert.Equal(1045, records.coins);
        Assert.Equal(3, records.ftueState); // FirstPlateDone
        // the registration was not asked for again: the device was new once
        Assert.Single(Regex.Matches(File.ReadAllText(_app.logFile), "New player"));
    }

    /// <summary>The script sent line by line, each screenshot taken only once no text on screen is a missing one.</summary>
    static Task SendAllAsync(DriveSession drive, string lines) =>
        drive.SendAllAsync(ShotLine().Replace(lines, "$1expect-no ~\"" + MissingText + "\" 0\n$0"));

    /// <summary>
    /// Searched for as part of a text, so it is found inside a longer label too.
    /// </summary>
    const string MissingText = "TEXT NOT SET";

    /// <summary>
    /// Multiline lets the pattern match at the start of each line, and group 1 keeps the
    /// indentation for the inserted command. A line "shot a.png" becomes two: expect-no ~"TEXT NOT
    /// SET" 0, then the shot itself. The space after the word keeps other commands from matching.
    /// </summary>
    [GeneratedRegex(@"^(\s*)shot ", RegexOptions.Multiline)]
    private static partial Regex ShotLine();

    /// <summary>The game's resident memory at its peak so far, for docs/benchmarks.md.</summary>
    async Task ReportPeakAsync(DriveSession drive)
    {
        var memory = await drive.SendOkAsync("memory");
        // Divides by a million, so the figure is in decimal megabytes: 512,000,000 bytes print as
        // 512 MB.
        output.WriteLine($"peak resident memory: {memory.GetProperty("peakWorkingSetBytes").GetInt64() / 1e6:0} MB");
    }

    /// <summary>
    /// Hands each named shot to MenuDriving, then writes the strip and the waits if they were given
    /// and the environment variable names a folder.
    /// </summary>
    void KeepShots(AppRun run, IEnumerable<string> names, string? strip = null, FirstSession.Waits? waits = null)
    {
        foreach (var name in names) MenuDriving.KeepShot(run, name);
        string? folder = Environment.GetEnvironmentVariable("GOURMELLE_JOURNEY_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        // Looks each picture up by name, so the strip follows the order of the names passed in; a
        // name without a screenshot throws.
        if (strip is not null) FirstSession.Strip(names.Select(n => run.screenshots.First(s => Path.GetFileName(s) == n)).ToList(), Path.Combine(folder, strip), columns: 6, width: 216);
        if (waits is not null) File.WriteAllText(Path.Combine(folder, "first-session-waits.txt"), waits + "\n");
    }
}
