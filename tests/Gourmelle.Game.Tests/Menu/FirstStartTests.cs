/*
 * Walks a player without an account from Boot through the name registration to the scene cards,
 * against the real server. Typing and clicking go through the screen, and the results are read
 * back from the shown objects, the player profile, the analytics counts and the log. The tests on
 * the first cards and on a refused name handle the registration step by step, while the one on the
 * closed tabs uses RegisterName to get past it.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>A new player's first start against the real server: naming themselves, the first cards, the refusals of the first-time flow.</summary>
public sealed class FirstStartTests : ServerMenuTest
{

    [Fact]
    public void A_new_player_names_themselves_and_lands_on_the_cards_with_the_first_open_and_the_hint_on_it()
    {
        // Capturing starts before the menu opens, because the New player line is written during
        // the start; the same capture later shows that the whole run logged no error.
        using var log = Log.Capture();
        OpenMenu();
        WaitFor(Registration, "the name registration");
        Assert.Contains("New player", log.Messages(LogLevel.Info));
        Assert.False(Shown(Tabs));
        Assert.Equal(1, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.FTUE01_ENTER_NAME));

        // Continue shows from two characters on
        hands.TypeInto(Registration + "/Name Field", "A");
        // One character gives the hint in place of the button, and the three of "Ann" swap them.
        Assert.False(Shown(Registration + "/Continue"));
        Assert.True(Shown(Registration + "/Continue Hint"));
        hands.TypeInto(Registration + "/Name Field", "Ann");
        Assert.True(Shown(Registration + "/Continue"));
        hands.Click(Registration + "/Continue");
        // Both conditions are needed: the registration must be gone and the tabs there before the
        // bars and cards are read.
        WaitUntil(() => !Shown(Registration) && Shown(Tabs), "the signed-in menu");

        Assert.Equal("Ann", PlayerProfile.Instance.displayName);
        Assert.Equal(1, GameAnalytics.GetNumTimesEventBeenCompleted(GameAnalytics.EventKeys.FTUE02_NAME_COMPLETE));
        // the bars of a signed-in menu, in this run already
        Assert.Equal("Hello, Ann! Which table today?", TextOf("Canvas/TopBar/Greeting"));
        Assert.Equal("$1000", TextOf("Canvas/TopBar/Wallet/Coins"));
        Assert.Equal("◆20", TextOf("Canvas/TopBar/Wallet/Gems"));
        Assert.True(Shown(Tabs + "/Plate Tab/Active"));

        var scenes = Libraries.SceneLibrary.Scenes;
        Assert.Equal(scenes.Length, ScreenInput.Get<UIRect>(Cards).childCount);
        Assert.Equal("Tea & Tarts", CardText(0, "Card/Title"));
        Assert.True(CardShows(0, "Card/Preview/Open/Open Pill"));
        Assert.False(CardShows(0, "Card/Preview/Lock"));
        Assert.Equal("100", CardText(0, "Card/Reward/Amount/Value"));
        // Stops one short of the end: the first card is open and the last is marked as coming, so
        // only those between carry a lock with its requirement. The scene name tells which card
        // failed.
        for (int i = 1; i < scenes.Length - 1; i++)
        {
            Assert.True(CardShows(i, "Card/Preview/Lock/Locked Pill"), scenes[i].name);
            Assert.Equal(scenes[i].entryRequirementDescription, CardText(i, "Card/Unlock/Text"));
        }
        Assert.True(CardShows(scenes.Length - 1, "Card/Preview/Lock/Coming Pill"));

        // the hint sits on the first card until the next touch anywhere
        Assert.True(CardShows(0, "Hint"));
        Assert.False(CardShows(1, "Hint"));
        // Halfway across the 1080-wide screen and 40 pixels from the end of its 1920 height, away
        // from the card itself.
        hands.Click(new Vector2(540, 1880));
        Assert.False(CardShows(0, "Hint"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("Vote Tab", "FTUE_WARN_VOTE")]
    [InlineData("Results Tab", "FTUE_WARN_RESULTS")]
    public void Vote_and_results_say_what_is_still_to_do_while_the_first_time_flow_forbids_them(string tab, string key)
    {
        OpenMenu();
        RegisterName("Ann");
        hands.Click(Tabs + "/" + tab);
        // Compared through the string's key, so rewording the text does not break the test.
        Assert.Equal(Libraries.StaticStrings.StringLibrary[key], PopupMessage());
        hands.Click(PopupBox + "/Buttons/Button 1");
        Assert.False(Shown(PopupBox));
        Assert.True(Shown("Canvas/Scene Selection"));
        Assert.True(Shown(Tabs + "/Plate Tab/Active"));
    }

    [Fact]
    public void A_refused_name_says_why_keeps_what_was_typed_and_retry_sends_the_name_in_the_field_then()
    {
        OpenMenu();
        WaitFor(Registration, "the name registration");
        // Thirty characters are over the limit of 24, yet Continue can still be pressed, so the
        // refusal comes back from the server and not from the field.
        string tooLong = new('a', 30);
        hands.TypeInto(Registration + "/Name Field", tooLong);
        hands.Click(Registration + "/Continue");

        string message = PopupMessage();
        Assert.StartsWith("The display name must be 2–24 printable characters.\nError : {", message);
        Assert.Contains("bad_display_name", message);
        Assert.Equal("Retry?", TextOf(PopupBox + "/Buttons/Button 1/Label"));
        Assert.True(Shown(Registration));
        Assert.False(Shown(Loader));
        Assert.Equal(tooLong, ScreenInput.Get<InputField>(Registration + "/Name Field").text);

        // the popup covers the field; what the field holds when Retry is pressed is what goes
        ScreenInput.Get<InputField>(Registration + "/Name Field").text = "Ann";
        hands.Click(PopupBox + "/Buttons/Button 1");
        WaitUntil(() => !Shown(Registration) && Shown(Tabs), "the signed-in menu");
        Assert.Equal("Ann", PlayerProfile.Instance.displayName);
    }
}
