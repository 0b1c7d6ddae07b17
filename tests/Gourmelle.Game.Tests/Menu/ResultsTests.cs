/*
 * Drives the results window from plate to prize: listing, countdown, claiming, the detail view,
 * sharing and the reuse of photos. A test first makes plates on the server with PreparePlayer,
 * often sets their state by sending events there, and then opens the menu and the results. Later
 * changes on the server are seen through a fresh reading or through collecting. A reading replaces
 * the entry objects, so entries are looked up by photo id. Clicks and waits step the host, and the
 * game moves on only with those frames.
 */
using System.Globalization;
using com.quorvane.contracts;
using com.quorvane.foodgame;
using com.quorvane.engine.platform;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>The player's results, their prizes and sharing them, against the real server in process.</summary>
public sealed class ResultsTests : PlayerWithPlatesTest
{
    UIResultsPanel Results => Menu.ResultsPanel;

    /// <summary>
    /// Returns only once the loader is gone as well, so the lists can be read straight away. Photos
    /// may still be missing then and are waited for separately.
    /// </summary>
    void OpenResults()
    {
        hands.Click(Tabs + "/Results Tab");
        WaitUntil(() => Shown(ResultsWindow) && !Shown(Loader), "the results");
    }

    /// <summary>
    /// The index counts the list's children and part is a path below that child. A part that isn't
    /// there comes back as null despite the !, and fails where it is used.
    /// </summary>
    static com.quorvane.engine.core.Transform Entry(string list, int index, string part) =>
        ScreenInput.Get<com.quorvane.engine.ui.UIRect>(list).GetChild(index).Find(part)!;

    /// <summary>
    /// Counts the parents too: a part under a hidden branch such as Voting or Ready is not shown,
    /// even if it is active itself.
    /// </summary>
    static bool Shows(com.quorvane.engine.core.Transform part) => part.sceneObject.activeInHierarchy;

    static string TextOf(com.quorvane.engine.core.Transform part) => part.GetComponent<com.quorvane.engine.ui.Text>()!.text;

    [Fact]
    public void Results_list_the_running_ones_first_then_the_ready_ones_and_the_collected_ones_apart()
    {
        // tarts: collected; drinks: ready; icecream: still being judged
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        // The order gives the three states: voting is finished while only tarts and drinks are
        // plated, then tarts is claimed, and icecream is plated last, so it alone is still being
        // judged.
        Send(EventKeys.DebugFinishVoting);
        Send(EventKeys.ClaimReward, EventAttributes.PhotoId, photos[0]);
        Send(EventKeys.UnlockScene, EventAttributes.SceneId, "icecream");
        string running = Plate(player, "icecream");
        OpenPlayersMenu();
        OpenResults();

        // The running plate comes first although it was made last.
        Assert.Equal(new[] { running, photos[1] }, Results.ListResults.Select(e => e.id));
        Assert.Equal(new[] { UIResultsItem.VOTING, UIResultsItem.READY }, Results.ListResults.Select(e => e.State));
        Assert.Equal(new[] { photos[0] }, Results.ListResultsPrevious.Select(e => e.id));
        Assert.Equal(UIResultsItem.COLLECTED, Results.ListResultsPrevious[0].State);
        Assert.Equal("Tea & Tarts", TextOf(Entry(PreviousResults, 0, "Title")));
        // the first plates are judged for three minutes
        WaitUntil(() => Shows(Entry(CurrentResults, 0, "Voting/Time Left")) && TextOf(Entry(CurrentResults, 0, "Voting/Time Left")) != "", "the countdown");
        // Minutes are cut, not rounded, so with 170 seconds left it reads 0h 02m; 01 leaves room
        // for a slow run.
        Assert.Matches(@"^0h 0[12]m left$", TextOf(Entry(CurrentResults, 0, "Voting/Time Left")));
        Assert.True(Shows(Entry(CurrentResults, 1, "Ready/Collect")));
        Assert.True(Shows(Entry(PreviousResults, 0, "Collected/Share")));
        // the photos came from the image cache, filled at sign-in
        WaitUntil(() => Results.ListResults.All(e => e.Image != null) && Results.ListResultsPrevious[0].Image != null, "the photos");
    }

    [Fact]
    public void Voting_ends_while_the_menu_is_open_and_collecting_pays_once_then_reveals_the_prizes()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        server.AddComment(photos[0], "Mira", "Those berries!");
        server.AddComment(photos[0], "Kofi", "Crisp pastry.");
        OpenPlayersMenu();
        // Read before any claim, as the base for the 170 coins expected below.
        int coins = PlayerProfile.Instance.coins;
        OpenResults();
        // A copy of the entries now shown, so that the wait after the news can demand new objects
        // and not just the old ones turned READY.
        var before = Results.ListResults.ToList();
        Assert.All(before, e => Assert.Equal(UIResultsItem.VOTING, e.State));

        // the server closes voting and says so; the news marks Results and, tapped, loads them afresh
        Send(EventKeys.DebugFinishVoting);
        server.SetFinalStars(photos[0], 4.0f);
        WaitFor("Canvas/Overlays/Notification", "the news");
        Assert.True(Shown(Tabs + "/Results Tab/Badge"));
        host.Step(Frame);
        hands.Click("Canvas/Overlays/Notification");
        WaitUntil(() => Results.ListResults.Count == 2 && Results.ListResults.All(e => !before.Contains(e) && e.State == UIResultsItem.READY), "the results read afresh");
        Assert.False(Shown("Canvas/Overlays/Notification"), "opening the results clears the news");

        // two taps on Collect, the second while the claim is on its way: one claim
        var tart = Results.ListResults.First(e => e.id == photos[0]);
        // Capturing starts here, so the single "paid" line has to come from these two taps.
        using var log = Log.Capture();
        AsGameCode(() =>
        {
            tart.OnPressedCollect();
            tart.OnPressedCollect();
        });
        WaitUntil(() => Shown(ResultDetail), "the detail");
        Assert.Single(log.Messages(LogLevel.Info), m => m.Contains("\"paid\"", StringComparison.Ordinal));
        Assert.Equal(UIResultsItem.COLLECTED, tart.State);
        // 50 and 120 make the 170 coins; a second payment would show here as well as in the log.
        Assert.Equal(coins + 50 + 120, PlayerProfile.Instance.coins);
        Assert.Equal($"${coins + 170}", TextOf("Canvas/TopBar/Wallet/Coins"));

        // the detail: its rating, likes and comments, each comment at the submission time
        Assert.Equal("4.0", TextOf(ResultDetail + "/Card/Rating Row/Rating"));
        var comments = ResultDetail + "/Card/Comments/Content";
        Assert.Equal(2, ScreenInput.Get<com.quorvane.engine.ui.UIRect>(comments).childCount);
        string time = com.quorvane.utils.Utils.EpochToUTC((long)tart.timeStamp).ToLocalTime().ToString(CultureInfo.CurrentCulture);
        Assert.Equal(("Mira:", "Those berries!", time), (TextOf(comments + "/Comment/Name"), TextOf(comments + "/Comment/Message"), TextOf(comments + "/Comment/Time")));

        // the view fades in, the stars fill to 4/5 in half a second, then the tiers, all laid out at once, are revealed one a second
        var detail = Results.DetailPanel;
        // Only changes are kept, so the list gives the order of the reveals whatever frame they
        // fall on. The 4.5 seconds cover half a second for the stars and three reveals a second
        // apart, with time to spare.
        var states = new List<string>();
        for (float t = 0; t < 4.5f; t += Frame)
        {
            host.Step(Frame);
            string now = TierStates();
            if (states.Count == 0 || states[^1] != now) states.Add(now);
        }
        // 4.0 of 5 stars is a fill of 0.8, compared to three decimals.
        Assert.Equal(0.8f, StarFill.HeldAt(detail.StarFillObject), 3);
        // The empty string is the time before any tile is laid out; 0,0,0 is three tiles still
        // open, of which the first two turn out won and the third missed.
        Assert.Equal(new[] { "", "0,0,0", "1,0,0", "1,1,0", "1,1,2" }, states);

        // back to the lists, stars held at the rating
        hands.Click(ResultDetail + "/Card/Back");
        Assert.True(Shown(ResultsWindow + "/Lists"));
        Assert.Equal(0.8f, StarFill.HeldAt(tart.StarFillObject), 3);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Results_fetched_ahead_at_sign_in_leave_the_first_time_flow_until_the_player_opens_them()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        Send(EventKeys.DebugFinishVoting);
        using var log = Log.Capture();
        OpenPlayersMenu();
        // One line for each of the two plates, so the fetching ahead is over before the state is
        // checked.
        WaitUntil(() => log.Messages(LogLevel.Info).Count(m => m.StartsWith("Precached image ", StringComparison.Ordinal)) == 2, "the photos fetched ahead");
        // The account is read from the server again, so the check doesn't rest on what the client
        // has held since sign-in.
        Await(AsGameCode(PlayerProfile.RefreshAccountData), "the server's word");
        Assert.Equal(PlayerProfile.FTUEState.SecondPlateDone, PlayerProfile.Instance.CurrentFTUEState);

        OpenResults();
        // Called for its wait alone; the entry it returns is not needed here.
        ReadyTart(photos[0]);
        Assert.Equal(PlayerProfile.FTUEState.ResultsShown, PlayerProfile.Instance.CurrentFTUEState);
        // and seeing them opens the parlour, as its card says
        Assert.Equal(PlayerProfile.SceneState.Ready, PlayerProfile.GetSceneLockState(Libraries.SceneLibrary.GetByName("icecream")!));
    }

    /// <summary>
    /// Waits for the photo as well as for READY, because the detail that collecting opens needs it
    /// and gives up after ten seconds without one. The entry is looked up by id on each call, so
    /// after a new reading this gives the current object.
    /// </summary>
    UIResultsItem ReadyTart(string photoId)
    {
        WaitUntil(() => Results.ListResults.Any(e => e.id == photoId && e.State == UIResultsItem.READY && e.Image != null), "the ready tart with its photo");
        return Results.ListResults.First(e => e.id == photoId);
    }

    /// <summary>Ann's tart and drink, judged; the results open, and the tart ready to collect with its photo.</summary>
    UIResultsItem ReadyTartOnScreen()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        // Voting is closed before the menu opens, so the first reading already has both results
        // ready and there is no countdown to sit out.
        Send(EventKeys.DebugFinishVoting);
        OpenPlayersMenu();
        OpenResults();
        return ReadyTart(photos[0]);
    }

    /// <summary>
    /// Returns when the claim is answered, whether it was paid, refused or timed out, so callers
    /// check the state and any popup themselves. The press has to raise claiming before AsGameCode
    /// returns, or the wait would end at once.
    /// </summary>
    void Collect(UIResultsItem entry)
    {
        AsGameCode(entry.OnPressedCollect);
        WaitUntil(() => !entry.claiming, "the claim's answer");
    }

    [Fact]
    public void A_result_whose_countdown_ran_out_before_the_server_closed_voting_is_not_collected_until_it_has()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        // this device's clock runs four minutes ahead: the three-minute countdown is over here, not on the server
        OpenPlayersMenu(clockAhead: TimeSpan.FromMinutes(4));
        int coins = PlayerProfile.Instance.coins;
        OpenResults();
        // READY comes from this device's clock alone: four minutes ahead of a three-minute vote
        // puts the end about a minute in the past, while the server is still voting.
        var tart = ReadyTart(photos[0]);

        Collect(tart);
        Assert.Equal("The judges are still tasting this one. Try again in a moment.", PopupMessage());
        // The refusal leaves the entry as it was, so that it can be collected later.
        Assert.Equal(UIResultsItem.READY, tart.State);
        Assert.False(tart.claimed);
        Assert.False(Shown(ResultDetail));
        var before = tart;
        PressPopupButton(1); // reads the results again
        // The old entry is already READY under the same id, so only a different object shows that
        // the reading has happened.
        WaitUntil(() => Results.ListResults.Any(e => e.id == photos[0] && !ReferenceEquals(e, before)), "the results read again");
        tart = ReadyTart(photos[0]);
        Assert.Equal("0.0", tart.TextRating);

        // once the server has closed voting, Collect pays, and the detail shows the final rating, not the one read before
        Send(EventKeys.DebugFinishVoting);
        server.SetFinalStars(photos[0], 4.0f);
        Collect(tart);
        WaitFor(ResultDetail, "the detail");
        Assert.Equal("4.0", TextOf(ResultDetail + "/Card/Rating Row/Rating"));
        // This entry said 0.0 before and the lists were not read again, so the 4.0 has come
        // through collecting.
        Assert.Equal(4.0f, tart.rating);
        Assert.Equal(coins + 170, PlayerProfile.Instance.coins);
    }

    [Fact]
    public void A_claim_that_fails_for_another_reason_than_a_timeout_still_counts_as_collected()
    {
        var tart = ReadyTartOnScreen();
        // the photos are deleted on the server meanwhile: the claim finds no such result
        Send(EventKeys.DebugRemoveMeta, EventAttributes.Commit, "true");

        // The entry was read before the removal and still shows as ready, so the claim goes out
        // and fails on the server. That failure brings no popup: the entry is marked collected and
        // the detail opens.
        Collect(tart);
        Assert.Equal(UIResultsItem.COLLECTED, tart.State);
        Assert.True(tart.claimed);
        WaitFor(ResultDetail, "the detail");
        Assert.False(Shown(PopupBox));
    }

    [Fact]
    public void A_claim_that_times_out_offers_to_try_again_and_then_collects()
    {
        var tart = ReadyTartOnScreen();

        // With the server stopped the claim times out. The entry stays READY, so that the popup's
        // button can send the claim again.
        server.Stop();
        Collect(tart);
        Assert.StartsWith("Sorry not connected.\nError: {", PopupMessage());
        Assert.Contains("timeout", TextOf(PopupBox + "/Message"));
        Assert.Equal(UIResultsItem.READY, tart.State);

        server.StartAgain();
        // The retry waits for the connection; pressed sooner, it could time out like the first.
        WaitUntil(() => player.Available, "the connection again");
        PressPopupButton(1);
        WaitUntil(() => tart.State == UIResultsItem.COLLECTED, "the claim tried again");
        WaitFor(ResultDetail, "the detail");
    }

    [Fact]
    public void A_photo_that_does_not_download_says_why_and_its_detail_gives_up_after_ten_seconds_back_to_the_lists()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        Send(EventKeys.DebugFinishVoting);
        // Moved before the menu opens, because photos are already fetched at sign-in. The results
        // themselves still load; only their files answer 404.
        Directory.Move(server.FilesFolder, server.FilesFolder + "-away");
        OpenPlayersMenu();
        OpenResults();
        WaitUntil(() => TextOf(ResultsWindow + "/Error") != "", "the download's error");
        Assert.Contains("404", TextOf(ResultsWindow + "/Error"));
        var tart = Results.ListResults.First(e => e.id == photos[0]);
        Assert.Null(tart.Image);

        // The claim doesn't depend on the photo and is answered as usual. What fails is the
        // detail, which waits for the image.
        Collect(tart);
        float asked = Time.unscaledTime;
        // The ten seconds pass inside this call, which waits for the popup, so the time is read
        // just before and just after it.
        Assert.Equal("Sorry not connected.", PopupMessage());
        Assert.InRange(Time.unscaledTime - asked, 9.9, 10.5);
        Assert.False(Shown(ResultsWindow + "/Lists"));
        // Cancel brings the lists back rather than leave an empty window
        PressPopupButton(2);
        Assert.True(Shown(ResultsWindow + "/Lists"));
    }

    [Fact]
    public void Share_saves_the_photo_in_the_pictures_folder_and_says_where_or_why_not()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        Send(EventKeys.DebugFinishVoting);
        Send(EventKeys.ClaimReward, EventAttributes.PhotoId, photos[0]);
        string pictures = Path.Combine(Application.persistentDataPath, "Pictures");
        // Points the pictures folder into the test's own data folder, so Share writes there and
        // not among the user's real pictures.
        Configuration.Set("XDG_PICTURES_DIR", pictures);
        OpenPlayersMenu();
        OpenResults();
        WaitUntil(() => Results.ListResultsPrevious.Count == 1 && Results.ListResultsPrevious[0].Image != null, "the collected tart's photo");
        var tart = Results.ListResultsPrevious[0];

        hands.Click(ScreenInput.Get<com.quorvane.engine.ui.UIRect>(PreviousResults).GetChild(0).Find("Collected/Share")!.GetComponent<com.quorvane.engine.ui.UIRect>()!);
        // The file is named by the local day of submission, in a fixed format whatever the
        // culture; near midnight that day can differ from the UTC one.
        string day = com.quorvane.utils.Utils.EpochToUTC((long)tart.timeStamp).ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string file = Path.Combine(pictures, "Gourmelle", $"Tea & Tarts {day}.jpg");
        Assert.Equal("Saved to your pictures:\n" + file, PopupMessage());
        var jpeg = File.ReadAllBytes(file);
        // FF D8 are the two bytes that open a JPEG, so this checks the content and not just that a
        // file exists.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        // Closes the first popup, so that the next message read belongs to the second share.
        PressPopupButton(1);

        // a pictures folder that cannot be made: the player is told, and nothing is written
        string blocked = Path.Combine(Application.persistentDataPath, "blocked");
        // A plain file stands where the folder would be, so the Gourmelle folder below it can't be
        // created.
        File.WriteAllText(blocked, "a file");
        Configuration.Set("XDG_PICTURES_DIR", blocked);
        tart.OnPressedShare();
        Assert.StartsWith($"Couldn't save your photo in {Path.Combine(blocked, "Gourmelle")}.\n", PopupMessage());
        // Both presses count as a share, the failed one too, whereas the folder still holds only
        // the first file.
        Assert.Equal(2, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.SHARE_PHOTO));
        Assert.Single(Directory.GetFiles(Path.Combine(pictures, "Gourmelle")));
    }

    [Fact]
    public void More_results_than_the_image_cache_holds_keep_their_photos_and_a_second_opening_decodes_none()
    {
        var photos = PreparePlayer("Ann", "tarts", "drinks");
        Send(EventKeys.DebugFinishVoting);
        foreach (var photo in photos) Send(EventKeys.ClaimReward, EventAttributes.PhotoId, photo);
        // With the tarts and drinks from PreparePlayer this makes 35 collected results. Each is
        // plated, judged and claimed on the server before the next, and before the menu opens.
        for (int i = 0; i < 33; i++)
        {
            string photo = Plate(player, "tarts");
            Send(EventKeys.DebugFinishVoting);
            Send(EventKeys.ClaimReward, EventAttributes.PhotoId, photo);
        }
        OpenPlayersMenu();

        Dictionary<string, com.quorvane.engine.rendering.Texture2D> PhotosShown()
        {
            OpenResults();
            WaitUntil(() => Results.ListResultsPrevious.Count == 35 && Results.ListResultsPrevious.All(e => e.Image != null), "every photo");
            host.Step(Frame);
            var textures = Results.ListResultsPrevious.ToDictionary(e => e.id, e => e.Image!);
            // none destroyed under the list while it fetched the rest
            Assert.All(textures.Values, t => Assert.True(t != null));
            return textures;
        }

        var first = PhotosShown();
        hands.Click(Tabs + "/Plate Tab");
        // back at the tables, the end of the first-time flow asks its question once
        Pass(1f);
        if (Shown(PopupBox)) PressPopupButton(1);
        // Counted after the first opening and compared after the second: an equal number, with the
        // same texture object for each id, means that no photo was decoded again.
        int live = com.quorvane.engine.rendering.Texture2D.liveCount;
        var second = PhotosShown();
        Assert.All(first, shown => Assert.Same(shown.Value, second[shown.Key]));
        Assert.Equal(live, com.quorvane.engine.rendering.Texture2D.liveCount);
    }

    /// <summary>The prize tiles shown, as their states by colour: 0 open, 1 won, 2 missed.</summary>
    static string TierStates()
    {
        // Reads the tiles in child order and numbers each by its colour's place in the array, so
        // two won and one missed give 1,1,2. No tiles give an empty string, and a colour not in
        // the array gives -1, which matches no expected state. Alpha is left out of the
        // comparison, so a half-faded tile still counts.
        var tiles = ScreenInput.Get<com.quorvane.engine.ui.UIRect>(ResultDetail + "/Card/Prizes");
        var colours = new[] { Color32("#FFF6EC"), Color32("#DDF3EA"), Color32("#EDE8E4") };
        var states = new List<int>();
        for (int i = 0; i < tiles.childCount; i++)
        {
            var colour = (com.quorvane.engine.math.Color32)tiles.GetChild(i).GetComponent<com.quorvane.engine.ui.Image>()!.color;
            states.Add(Array.FindIndex(colours, c => c.r == colour.r && c.g == colour.g && c.b == colour.b));
        }
        return string.Join(",", states);
    }

    /// <summary>
    /// Takes a # and six hex digits: #DDF3EA gives 221, 243 and 234, with full alpha.
    /// </summary>
    static com.quorvane.engine.math.Color32 Color32(string hex) =>
        new(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16), 255);
}
