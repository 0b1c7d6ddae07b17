/*
 * Follows a newly registered player through a table's event detail: what it displays, and what its
 * Start button leads to. Both tests open the menu and register a name first, because the cards
 * come only after that. The detail is reached by tapping a scene card or by calling Show directly.
 * Start then goes to the real server, whose answer decides between loading the table's scenes and
 * a retry popup over the menu.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>A table's event detail and entering its event, against the real server.</summary>
public sealed class EventDetailTests : ServerMenuTest
{

    /// <summary>
    /// Counts the children there at the moment of the call, so tiles left over from a scene shown
    /// earlier would make the number too high.
    /// </summary>
    static int PrizeTiles => ScreenInput.Get<UIRect>(Detail + "/Prizes").childCount;

    [Fact]
    public void The_detail_shows_the_tables_reward_and_prizes_and_start_loads_its_set_with_the_in_game_ui()
    {
        OpenMenu();
        RegisterName("Ann");
        var tarts = Libraries.SceneLibrary.GetByName("tarts")!;

        hands.Click(Card(0).Find("Card")!.GetComponent<UIRect>()!);
        WaitFor(Detail, "the event detail");
        Assert.Equal("Tea & Tarts", TextOf(Detail + "/Title"));
        Assert.Equal(tarts.description, TextOf(Detail + "/Description"));
        Assert.Equal("100", TextOf(Detail + "/SceneReward/Amount"));
        Assert.Equal(tarts.prizes.Length, PrizeTiles);
        var first = ScreenInput.Get<UIRect>(Detail + "/Prizes").GetChild(0);
        Assert.Equal("★3.0", first.Find("Stars")!.GetComponent<Text>()!.text);

        // another scene with fewer prizes leaves exactly its own
        var icecream = Libraries.SceneLibrary.GetByName("icecream")!;
        Menu.EventDetail.Show(icecream);
        host.Step(Frame);
        Assert.Equal(icecream.prizes.Length, PrizeTiles);
        Menu.EventDetail.Show(tarts);
        host.Step(Frame);

        // Leaving and coming back through the card makes Start run on a reopened detail.
        hands.Click(Detail + "/Buttons/Back");
        Assert.False(Shown(Detail));
        hands.Click(Card(0).Find("Card")!.GetComponent<UIRect>()!);
        hands.Click(Detail + "/Buttons/Start");
        // The pattern is false for null as well as for a scene still loading, so the wait covers
        // both.
        WaitUntil(() => SceneManager.GetSceneByName("TartTable") is { isLoaded: true }, "the tarts table");
        Assert.NotNull(SceneManager.GetSceneByName("tactile controls"));
        Assert.Equal("TartTable", SceneManager.GetActiveScene()!.name);
        Assert.Same(tarts, SceneLoader.Instance!.CurrentScene);
        Assert.Equal(1, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.FTUE03_TARTS_START));
        Assert.Equal(PlayerProfile.FTUEState.TutorialDone, PlayerProfile.Instance.CurrentFTUEState);
    }

    [Fact]
    public void An_event_the_server_refuses_leaves_the_detail_under_a_retry_popup_and_cancel_leaves_the_player_in_the_menu()
    {
        OpenMenu();
        RegisterName("Ann");
        var drinks = Libraries.SceneLibrary.GetByName("drinks")!;
        // A new player's drinks card is locked, so the detail is shown directly to get a start the
        // server refuses.
        Menu.EventDetail.Show(drinks);
        host.Step(Frame);
        hands.Click(Detail + "/Buttons/Start");

        string message = PopupMessage();
        Assert.StartsWith("Sorry can't connect. Try again?\nError: {", message);
        Assert.Contains("wrong_scene_state", message);
        Assert.Equal(("Retry", "Cancel"), (TextOf(PopupBox + "/Buttons/Button 1/Label"), TextOf(PopupBox + "/Buttons/Button 2/Label")));
        Assert.True(Shown(Detail));
        Assert.False(Shown(Loader));

        hands.Click(PopupBox + "/Buttons/Button 2");
        Assert.False(Shown(PopupBox));
        Assert.True(Shown(Detail));
        Assert.Equal("MainMenu", SceneManager.GetActiveScene()!.name);
    }
}
