/*
 * Checks how the menu turns reported account data into cards, countdowns, notifications, badges
 * and popups. The constructor scripts a sign-in for a known player, and SignedInWith then sets the
 * account answer and opens the menu, in that order because the menu asks for the account on its
 * way in. Later changes come from replacing that answer and making the game ask again, from pushed
 * messages, or from stepping frames. Most expectations rest on scene end times given relative to
 * START. The last test uses the real server instead, for a device that is signed in but has no
 * name.
 */
using com.quorvane.engine.core;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>
/// What the menu makes of the player's state as the server reports it: card states and countdowns,
/// news of results, pushed messages, the feedback question. The server is a stand-in that answers
/// with the states each case needs; the headless clock starts at 2025-01-01 00:00 UTC.
/// </summary>
public sealed class MenuStateTests : MenuTest
{
    /// <summary>
    /// The clock's starting moment in Unix seconds; end times are written as an offset from it, so
    /// START - 60 ran out a minute before the game began.
    /// </summary>
    const long START = 1735689600;
    readonly FakeBackend _server = new();

    public MenuStateTests()
    {
        _server.Answer("POST /api/v1/auth/device", 200, """{"userId":"u1","displayName":"Ann","newPlayer":false,"authToken":"token-of-the-test-device-0123456789"}""");
        // Requests without an answer of their own still succeed with empty data, so a test scripts
        // only the routes it cares about.
        _server.Otherwise(200, """{"scriptData":{}}""");
    }

    public override void Dispose()
    {
        // The base teardown runs while the backend can still answer; only then is the backend
        // closed.
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>Ann with FTUE state <paramref name="ftue"/> and these scene states, then the signed-in menu.</summary>
    void SignedInWith(PlayerProfile.FTUEState ftue, string sceneStates)
    {
        // Has to be set before OpenMenu, which triggers the request. The scene states go into the
        // array as raw JSON, so a caller with several must put the commas between them.
        _server.Answer("GET /api/v1/account", 200,
            "{\"displayName\":\"Ann\",\"userId\":\"u1\",\"currencies\":{\"COINS\":500,\"GEM\":3},\"scriptData\":{\"ftue_state\":" + (int)ftue + ",\"sceneStates\":[" + sceneStates + "]}}");
        OpenMenu(_server.BaseAddress);
        WaitUntil(() => Shown(Tabs), "the signed-in menu");
    }

    /// <summary>
    /// Builds one entry of the sceneStates array, with the state as its number. State("tarts",
    /// VotingTimed, START + 30) carries submitTime 1735689630, the moment the vote ends; without a
    /// time it is 0.
    /// </summary>
    static string State(string id, PlayerProfile.SceneState state, long submitTime = 0) =>
        $"{{\"id\":\"{id}\",\"state\":{(int)state},\"submitTime\":{submitTime}}}";

    /// <summary>
    /// Counts requests to exactly this path since the backend started, whatever their method, so
    /// those made during sign-in are included.
    /// </summary>
    int Requests(string path) => _server.Requests.Count(r => r.path == path);

    [Fact]
    public void Cards_follow_their_states_with_a_countdown_a_hidden_claim_and_a_finished_vote_that_leads_to_the_results()
    {
        // 125 * 60 + 30 is 7530 seconds, or 2h 05m 30s, and the spare half minute keeps the label
        // at 2h 05m while the menu opens. Drinks and icecream are both claimable, but only
        // icecream has an end time: drinks is hidden, icecream shows its finished vote.
        SignedInWith(PlayerProfile.FTUEState.SecondPlateDone, string.Join(",",
            State("tarts", PlayerProfile.SceneState.VotingTimed, START + 125 * 60 + 30),
            State("drinks", PlayerProfile.SceneState.CanClaim),
            State("icecream", PlayerProfile.SceneState.CanClaim, START - 60),
            State("roast", PlayerProfile.SceneState.Locked)));

        Assert.Equal("Voting ends in 2h 05m", CardText(0, "Card/Preview/Open/Voting/Countdown/Time Left"));
        Assert.True(CardShows(0, "Card/Preview/Open/Voting/Countdown/Running"));
        Assert.False(Card(1).sceneObject.activeSelf);
        Assert.Equal("Voting is over. Tap to see your stars!", CardText(2, "Card/Preview/Open/Voting/Countdown/Time Left"));
        Assert.True(CardShows(2, "Card/Preview/Open/Voting/Countdown/Done"));
        Assert.True(CardShows(3, "Card/Preview/Lock/Locked Pill"));

        // the countdown runs: a minute and a bit later, 2h 04m
        for (int i = 0; i < 70 * 60; i++) host.Step(Frame);
        // With about seventy of the 7530 seconds gone, some 7460 remain, which is 2h 04m 20s.
        Assert.Equal("Voting ends in 2h 04m", CardText(0, "Card/Preview/Open/Voting/Countdown/Time Left"));

        // a voting card does nothing; a finished one opens the results; a locked one its window's refusal
        Menu.SceneSelectPanel.SceneItems[0].OnPressed();
        Assert.False(Shown(Detail));
        Menu.SceneSelectPanel.SceneItems[2].OnPressed();
        host.Step(Frame);
        Assert.True(Shown(Tabs + "/Results Tab/Active"));
        // The press before this one moved to the results, so the plate tab is opened again before
        // the locked card is tried.
        Menu.MenuNavigation.OnPressedPlate();
        Menu.SceneSelectPanel.SceneItems[3].OnPressed();
        Assert.Equal(Libraries.StaticStrings.StringLibrary["FTUE_WARN_VOTE"], PopupMessage());
    }

    [Fact]
    public void A_card_whose_result_was_collected_after_its_countdown_ran_out_opens_its_event_again()
    {
        SignedInWith(PlayerProfile.FTUEState.SecondPlateDone, State("tarts", PlayerProfile.SceneState.VotingTimed, START - 60));
        var tarts = Menu.SceneSelectPanel.SceneItems[0];
        // The server still says VotingTimed; the end time a minute in the past is what makes the
        // card ready.
        Assert.True(tarts.VotingReady);

        // collected on the results screen: the server opens the table again, and the tables follow
        _server.Answer("GET /api/v1/account", 200,
            "{\"displayName\":\"Ann\",\"userId\":\"u1\",\"currencies\":{\"COINS\":550,\"GEM\":3},\"scriptData\":{\"ftue_state\":6,\"sceneStates\":[" + State("tarts", PlayerProfile.SceneState.Unlocked) + "]}}");
        var refresh = PlayerProfile.RefreshAccountData();
        WaitUntil(() => refresh.IsCompleted, "the refreshed profile");
        Menu.MenuNavigation.OnPressedPlate();
        // This is the card object fetched before the refresh, so the new state must have reached
        // the existing item for it to open the detail.
        tarts.OnPressed();
        host.Step(Frame);
        Assert.True(Shown(Detail), "the open table's event detail, not the results");
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(90, false)]
    public void A_vote_with_under_a_minute_left_at_sign_in_counts_as_ready_and_is_announced(int secondsLeft, bool announced)
    {
        // The state is the same in both cases and only the time differs: 30 seconds left counts as
        // ready, 90 does not.
        SignedInWith(PlayerProfile.FTUEState.SecondPlateDone, State("tarts", PlayerProfile.SceneState.VotingTimed, START + secondsLeft));
        Assert.Equal(announced, Shown("Canvas/Overlays/Notification"));
        Assert.Equal(announced, Shown(Tabs + "/Results Tab/Badge"));
        if (announced) Assert.Equal("Your photo from Tea & Tarts has been rated. Come and collect your prize!", TextOf("Canvas/Overlays/Notification/Message"));
    }

    [Fact]
    public void Two_ready_results_queue_two_notifications_and_the_second_shows_once_the_first_is_tapped()
    {
        SignedInWith(PlayerProfile.FTUEState.FirstPlateDone, string.Join(",",
            State("tarts", PlayerProfile.SceneState.CanClaim, START - 600),
            State("icecream", PlayerProfile.SceneState.CanClaim, START - 60)));
        // The notification on screen is included in the count; the other one waits behind it.
        Assert.Equal(2, Menu.Notification.Count);
        Assert.Equal("Results are in!", TextOf("Canvas/Overlays/Notification/Title"));
        Assert.Contains("Tea & Tarts", TextOf("Canvas/Overlays/Notification/Message"));
        // results are not open yet at FirstPlateDone: the tap says so, and the second notification follows
        hands.Click("Canvas/Overlays/Notification");
        Assert.Equal(Libraries.StaticStrings.StringLibrary["FTUE_WARN_RESULTS"], PopupMessage());
        Assert.Contains("The Scoop Shop", TextOf("Canvas/Overlays/Notification/Message"));
    }

    [Fact]
    public void A_new_account_gets_no_news_of_results()
    {
        // The same claimable tarts that is announced at FirstPlateDone stays silent here, so the
        // flow state alone makes the difference.
        SignedInWith(PlayerProfile.FTUEState.None, State("tarts", PlayerProfile.SceneState.CanClaim, START - 600));
        Assert.Equal(0, Menu.Notification.Count);
        Assert.False(Shown(Tabs + "/Results Tab/Badge"));
    }

    [Fact]
    public void A_card_ready_to_unlock_is_revealed_and_reported_once_however_often_it_is_centred()
    {
        SignedInWith(PlayerProfile.FTUEState.FirstPlateDone, State("tarts", PlayerProfile.SceneState.Unlocked) + "," + State("drinks", PlayerProfile.SceneState.Ready));
        var drinks = Menu.SceneSelectPanel.SceneItems[1];
        // Ready still counts as locked: the card opens only through the reveal that follows when
        // it is centred.
        Assert.True(drinks.Locked);
        // it says it has just opened, not that it is locked
        Assert.True(CardShows(1, "Card/Preview/Lock/New Pill"));
        Assert.False(CardShows(2, "Card/Preview/Lock/New Pill"));
        // Both calls come before another frame is stepped, so the second one arrives while the
        // first reveal is still under way.
        Menu.SceneSelectPanel.OnVisibleItemChanged(drinks);
        Menu.SceneSelectPanel.OnVisibleItemChanged(drinks);
        WaitUntil(() => Requests("/api/v1/events/UNLOCK_SCENE") > 0, "the unlock report");
        Assert.True(drinks.Locked);   // until the animation ends
        for (int i = 0; i < 60; i++) host.Step(Frame);
        Assert.False(drinks.Locked);
        Assert.True(CardShows(1, "Card/Preview/Open/Open Pill"));
        // Counted again after sixty more frames, so a second report sent late would be noticed
        // too.
        Assert.Equal(1, Requests("/api/v1/events/UNLOCK_SCENE"));
        // The scripted account still says Ready, so this value comes from the game's own record of
        // the unlock.
        Assert.Equal(PlayerProfile.SceneState.Unlocked, PlayerProfile.GetSceneLockState(drinks.SceneDefinition));
    }

    /// <summary>
    /// A null tab stands for an icon that marks no tab; its tap only dismisses the notification and
    /// opens no popup.
    /// </summary>
    [Theory]
    [InlineData("vote", "Vote Tab")]
    [InlineData("result", "Results Tab")]
    [InlineData("photo", null)]
    public void A_pushed_notification_shows_and_marks_its_tab_and_the_tap_clears_the_mark(string icon, string? tab)
    {
        SignedInWith(PlayerProfile.FTUEState.None, "");
        string json = "{\"data\":{\"event\":\"notify\",\"title\":\"Psst\",\"message\":\"Fresh plates to judge\",\"icon\":\"" + icon + "\"}}";
        AsGameCode(() => Menu.OnScriptMessage(new ScriptPushMessage(BackendData.Parse(json)!, json)));
        host.Step(Frame);
        Assert.Equal("Psst", TextOf("Canvas/Overlays/Notification/Title"));
        Assert.Equal(tab is not null && tab.StartsWith("Vote"), Shown(Tabs + "/Vote Tab/Badge"));
        Assert.Equal(tab is not null && tab.StartsWith("Results"), Shown(Tabs + "/Results Tab/Badge"));

        hands.Click("Canvas/Overlays/Notification");
        Assert.False(Shown("Canvas/Overlays/Notification"));
        Assert.False(Shown(Tabs + "/Vote Tab/Badge"));
        Assert.False(Shown(Tabs + "/Results Tab/Badge"));
        // the window it leads to is still closed to a new account
        Assert.Equal(tab is not null, Shown(PopupBox));
    }

    [Fact]
    public void A_pushed_refresh_a_pause_and_a_resume_each_ask_for_the_account_and_the_top_bar_follows()
    {
        SignedInWith(PlayerProfile.FTUEState.None, "");
        // Taken after sign-in, so that only the requests from the push, the loss of focus and its
        // return are counted, which makes three.
        int before = Requests("/api/v1/account");
        _server.Answer("GET /api/v1/account", 200, """{"displayName":"Ann","userId":"u1","currencies":{"COINS":750,"GEM":4},"scriptData":{}}""");
        const string json = """{"data":{"event":"refreshProfile"}}""";
        AsGameCode(() => Menu.OnScriptMessage(new ScriptPushMessage(BackendData.Parse(json)!, json)));
        WaitUntil(() => TextOf("Canvas/TopBar/Wallet/Coins") == "$750", "the refreshed coins");
        Application.SetFocus(false);
        Application.SetFocus(true);
        WaitUntil(() => Requests("/api/v1/account") == before + 3, "two more account requests");
    }

    [Fact]
    public void The_feedback_question_comes_once_a_run_at_the_end_of_the_flow_and_yes_opens_the_feedback_page()
    {
        var opened = new List<string>();
        SignedInWith(PlayerProfile.FTUEState.Finished, "");
        // Collects the address in a list in place of opening it, and must be set before the button
        // is clicked.
        Application.openUrlHandler = opened.Add;
        Assert.Equal(Libraries.StaticStrings.StringLibrary["FEEDBACK_BODY"], PopupMessage());
        hands.Click(PopupBox + "/Buttons/Button 1");
        Assert.Equal([Libraries.StaticStrings.StringLibrary["FEEDBACK_URL"]], opened);
        // Going back to the plate tab would be a chance to ask again; the popup must stay away.
        hands.Click(Tabs + "/Plate Tab");
        Assert.False(Shown(PopupBox));
        Assert.Equal(1, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.FTUE29_END_OF_GAME_MESSAGE));
    }

    [Fact]
    public void A_returning_player_goes_on_to_the_menu_even_when_the_refresh_after_sign_in_fails()
    {
        // SignedInWith cannot be used here, as it would replace this failure with a good account
        // answer. Sign-in itself still succeeds and already supplies the name.
        _server.Answer("GET /api/v1/account", 500, """{"error":{"code":"internal","message":"Something went wrong."}}""");
        OpenMenu(_server.BaseAddress);
        WaitUntil(() => Shown(Tabs), "the signed-in menu");
        Assert.False(Shown(Registration));
    }

    [Fact]
    public void A_signed_in_device_whose_account_has_no_name_goes_straight_to_the_name_registration()
    {
        // signed in already, the device keeps its push connection: the real server
        using var server = GameServer.Start();
        // Boot is loaded by hand further down because OpenMenu would create another client, and
        // this one has to keep its earlier sign-in.
        var client = Client(Quick(server.BaseAddress));
        Ok(client.DeviceAuthenticationAsync(), "the device's earlier sign-in");
        using var log = Log.Capture();
        hands = new ScreenInput(host);
        host.LoadScene("Boot");
        WaitFor(Registration, "the name registration");
        Assert.Contains("Account but no display name", log.Messages(LogLevel.Warning));
    }
}
