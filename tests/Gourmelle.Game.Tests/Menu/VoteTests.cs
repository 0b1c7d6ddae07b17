using Microsoft.EntityFrameworkCore;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>Voting on other chefs' photos, two at a time, against the real server in process.</summary>
public sealed class VoteTests : PlayerWithPlatesTest
{
    UIVotePanel Vote => Menu.VotePanel;

    /// <summary>Ann with three plates (so voting opens, with its first-time messages) and three chefs' tarts: three pairs.</summary>
    List<string> AnnAndThreeChefs(out List<string> others)
    {
        var own = PreparePlayer("Ann", "tarts", "drinks", "icecream");
        others = new List<string> { OtherChefPlates("Bea", "tarts"), OtherChefPlates("Cal", "tarts"), OtherChefPlates("Dev", "tarts") };
        return own;
    }

    void WaitForPair() => WaitUntil(() => Shown(PhotoA + "/Frame/Photo") && Shown(PhotoB + "/Frame/Photo"), "a pair on screen");

    static float Scale(string path) => ScreenInput.Get<UIRect>(path).localScale.x;

    [Fact]
    public void A_set_of_pairs_is_judged_one_pick_each_and_ends_back_at_the_tables()
    {
        var own = AnnAndThreeChefs(out var others);
        using var log = Log.Capture();
        OpenPlayersMenu();
        Assert.True(Shown(Tabs + "/Vote Tab/Badge"));
        hands.Click(Tabs + "/Vote Tab");
        Assert.Equal(Libraries.StaticStrings.StringLibrary["VOTE_FTUE"], PopupMessage());
        PressPopupButton(1);
        // the top bar asks what this tab is for, not which table
        Assert.Equal("Hello, Ann! Ready to judge?", TextOf("Canvas/TopBar/Greeting Vote"));
        Assert.False(Shown("Canvas/TopBar/Greeting"));

        var picked = new List<(string winner, string loser)>();
        for (int pair = 0; pair < 3; pair++)
        {
            WaitForPair();
            Assert.Equal($"{pair}/3", TextOf(VoteWindow + "/Progress/Count"));
            Assert.Equal(pair / 3f, Vote.Progress, 4);
            Assert.False(Shown(PhotoA + "/Details/Rating"), "the stars wait for the pick");
            string a = Vote.VoteItemA.photoDataUUID, b = Vote.VoteItemB.photoDataUUID;
            Assert.Contains(a, others);
            Assert.Contains(b, others);
            Assert.DoesNotContain(a, own);

            hands.Click(PhotoB);
            picked.Add((b, a));
            Assert.True(Shown(PhotoB + "/Frame/Check"));
            Assert.False(Shown(PhotoA + "/Frame/Check"));
            Assert.True(Shown(VoteWindow + "/Continue"));
            // progress moves at once, without a tween
            Assert.Equal($"{pair + 1}/3", TextOf(VoteWindow + "/Progress/Count"));
            Assert.Equal((pair + 1) / 3f, ScreenInput.Get<Image>(VoteWindow + "/Progress/Bar/Fill").fillAmount, 4);

            // the other one shrinks in half a second, then both stars fill to their ratings in a second and a quarter
            Pass(0.6f);
            Assert.Equal(0.75f, Scale(PhotoA), 3);
            Assert.Equal(1f, Scale(PhotoB), 3);
            Assert.True(Shown(PhotoA + "/Details/Rating") && Shown(PhotoB + "/Details/Rating"));
            Pass(1.4f);
            Assert.Equal(Vote.VoteItemA.starRating / 5f, StarFill.HeldAt(Vote.VoteItemA.StarFillObject), 3);
            Assert.Equal(Vote.VoteItemB.starRating / 5f, StarFill.HeldAt(Vote.VoteItemB.StarFillObject), 3);

            // a second tap on the judged pair changes nothing
            hands.Click(PhotoA);
            Assert.Equal($"{pair + 1}/3", TextOf(VoteWindow + "/Progress/Count"));
            hands.Click(VoteWindow + "/Continue");
            Assert.Equal(1f, Scale(PhotoA), 3);
        }

        Assert.Equal(Libraries.StaticStrings.StringLibrary["VOTE_FTUE_DONE"], PopupMessage());
        PressPopupButton(1);
        WaitUntil(() => Shown("Canvas/Scene Selection") && !Shown(VoteWindow), "the scene cards again");
        Assert.False(Shown(Tabs + "/Vote Tab/Badge"));
        Assert.Equal(0, Vote.CachedImageCount);

        // each pick reached the server as it was made, and finished the set
        WaitUntil(() => server.StoredVotes().Count == 3, "three votes stored");
        Assert.Equal(picked, server.StoredVotes());
        Assert.Equal(PlayerProfile.FTUEState.VotingComplete, PlayerProfile.Instance.CurrentFTUEState);
        Assert.Equal(1, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.FTUE19_VOTE_START));
        Assert.Equal(1, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.FTUE20_VOTE_FINISH));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_set_fetched_ahead_half_an_hour_before_the_window_opens_is_fetched_again_so_its_votes_count()
    {
        AnnAndThreeChefs(out _);
        OpenPlayersMenu();
        WaitUntil(() => Vote.CachedImageCount == 3, "the set fetched ahead with its photos");
        // the server's pairs expire after 30 minutes; the player comes back 31 minutes later
        server.Query(db => db.VoteIssues.ExecuteUpdateAsync(s => s.SetProperty(i => i.ExpiresAt, 0L)));
        host.Step(62, 30f);

        hands.Click(Tabs + "/Vote Tab");
        PressPopupButton(1);
        WaitForPair();
        hands.Click(PhotoA);
        WaitUntil(() => server.StoredVotes().Count == 1, "the vote counted");
    }

    [Fact]
    public void With_nothing_to_judge_the_window_says_so_at_once()
    {
        PreparePlayer("Ann", "tarts", "drinks", "icecream");
        OpenPlayersMenu();
        float opened = Time.unscaledTime;
        hands.Click(Tabs + "/Vote Tab");
        // the set fetched after sign-in came back empty: no ten seconds' wait for it
        Assert.Equal("Voting finished", PopupMessage());
        // frames step at a fixed delta while the real server answers, so allow for a busy machine; the fault was 10 s
        Assert.True(Time.unscaledTime - opened < 5, $"told after {Time.unscaledTime - opened:0.0} s");
        PressPopupButton(1);
        Assert.True(Shown(VoteWindow + "/Nothing To Judge/Back To Tables"));
        // the back key leaves for the tables, as the button does
        hands.Key(com.quorvane.engine.input.KeyCode.Escape);
        Assert.True(Shown("Canvas/Scene Selection"));
        Assert.False(Shown(VoteWindow));
    }

    [Fact]
    public void A_photo_that_does_not_download_is_shown_loading_then_offered_again_and_never_cached()
    {
        AnnAndThreeChefs(out _);
        // the stored files are away: every download fails
        string away = server.FilesFolder + "-away";
        Directory.Move(server.FilesFolder, away);
        using var log = Log.Capture();
        OpenPlayersMenu();
        hands.Click(Tabs + "/Vote Tab");
        PressPopupButton(1);
        float opened = Time.unscaledTime;

        WaitUntil(() => Shown(PhotoA + "/Frame/Loading") && Shown(PhotoB + "/Frame/Loading"), "both sides loading");
        Assert.False(Shown(Loader), "the sides show their progress; the screen stays usable");
        Assert.Equal("Can't download images.", PopupMessage());
        Assert.InRange(Time.unscaledTime - opened, 19.5, 21);
        string cache = Path.Combine(Application.persistentDataPath, "cachedImages");
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache).Any(), "a failed download is never cached");

        // the files are back: Try Again asks for them again and the pair shows
        Directory.Move(away, server.FilesFolder);
        PressPopupButton(1);
        WaitForPair();
        Assert.False(Shown(PhotoA + "/Frame/Loading"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
