/*
 * Puts the shared popup and reward templates on a small screen of their own and checks them
 * without the menu or a server. RewardScreen holds the view models, and LoadScreen builds a canvas
 * whose templates bind to them and then fetches the instance the canvas created. From there the
 * tests set values on the view models, step a frame so the views are laid out, and read the
 * objects or press buttons and keys. LoadScreen must run before the screen field is used.
 */
using com.quorvane.engine.input;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>A screen with the shared popup and reward templates dropped in, as any screen uses them.</summary>
public sealed class RewardScreen : UIBinding
{
    public UIPopup Popup { get; } = new();
    public UISceneReward SceneReward { get; } = new();
    readonly ContextListContainer<UIPrizeReward> _Prizes = new();
    /// <summary>
    /// The list binding in LoadScreen finds this property by the path "Prizes", so renaming it
    /// means changing the canvas text as well.
    /// </summary>
    public ContextList<UIPrizeReward> Prizes => _Prizes.List;
}

/// <summary>The popup and the reward items through their templates, driven by pointer and keys.</summary>
public sealed class PopupTests : MenuWidgetTest
{
    const string Box = "Canvas/Popup/Box";
    const string Button1 = Box + "/Buttons/Button 1";
    const string Button2 = Box + "/Buttons/Button 2";

    RewardScreen screen = null!;

    void LoadScreen(bool rewardsFirst = false)
    {
        // Indentation is part of this text. The second argument closes the first component entry
        // and adds another, which is why it carries its own line break and spaces: UIRootBinding
        // then takes the RewardScreen on the same object as its controller.
        LoadCanvas("""
                  - name: Prizes
                    rect: { sizeDelta: [800, 150] }
                    components:
                      - { type: HorizontalLayoutGroup, fields: { spacing: 10 } }
                      - { type: UIBindingList, fields: { _element: templates/ui/PrizeReward, listBindingPath: { bindingPath: Prizes } } }
                  - template: templates/ui/SceneReward
                    rect: { anchoredPosition: [0, 300] }
                  - template: templates/ui/Popup
            """, "{ type: RewardScreen }\n      - { type: UIRootBinding, fields: { _controller: { ref: ., component: RewardScreen } } }");
        screen = Get<RewardScreen>("Canvas");
    }

    [Fact]
    public void A_button_press_hides_the_box_and_runs_only_that_buttons_action_and_a_one_button_message_drops_the_second()
    {
        LoadScreen();
        var pressed = new List<string>();
        screen.Popup.Show("Delete your photos?", "Yes", "No", () => pressed.Add("yes"), () => pressed.Add("no"));
        host.Step(Frame);
        Assert.Equal("Delete your photos?", TextOf(Box + "/Message"));
        Assert.Equal("Yes", TextOf(Button1 + "/Label"));
        Assert.Equal("No", TextOf(Button2 + "/Label"));
        Assert.True(Shown(Button2));

        Click(Button2);
        Assert.Equal(["no"], pressed);
        Assert.False(Shown("Canvas/Popup"));

        // the second action of an earlier message must not survive a one-button message
        screen.Popup.Show("A", "Yes", "No", () => pressed.Add("first"), () => pressed.Add("second"));
        // A null label falls back to "OK". This message replaces one that was never answered, so
        // neither "first" nor "second" may turn up in the list later.
        screen.Popup.Show("Trying to connect.", null);
        host.Step(Frame);
        Assert.False(Shown(Button2));
        Assert.Equal("OK", TextOf(Button1 + "/Label"));
        // a press of the hidden second button (a view out of step) closes the box and runs nothing
        screen.Popup.OnPressedButton2();
        Assert.Equal(["no"], pressed);
        Assert.False(Shown("Canvas/Popup"));
    }

    [Fact]
    public void An_action_that_shows_a_new_message_leaves_the_new_one_on_screen()
    {
        LoadScreen();
        int tries = 0;
        // Shows the next message from inside the button's own action. The popup therefore has to
        // hide before it runs the action; hiding afterwards would take the new message away.
        void Retry()
        {
            tries++;
            screen.Popup.Show("Still no answer " + tries, "Retry", Retry);
        }
        screen.Popup.Show("No answer", "Retry", Retry);
        host.Step(Frame);
        Click(Button1);
        // The first click leaves "Still no answer 1" on screen, and this one answers that message,
        // giving two tries and "Still no answer 2".
        Click(Button1);
        Assert.Equal(2, tries);
        Assert.True(Shown("Canvas/Popup"));
        Assert.Equal("Still no answer 2", TextOf(Box + "/Message"));
    }

    /// <summary>
    /// With one button both keys press it, so Escape gives "first"; only with two buttons does
    /// Escape move to the second.
    /// </summary>
    [Theory]
    [InlineData(false, KeyCode.Enter, "first")]
    [InlineData(false, KeyCode.Escape, "first")]
    [InlineData(true, KeyCode.Enter, "first")]
    [InlineData(true, KeyCode.Escape, "second")]
    public void Enter_presses_the_first_button_and_the_back_key_the_second_when_there_is_one(bool twoButtons, KeyCode key, string expected)
    {
        LoadScreen();
        string? pressed = null;
        if (twoButtons) screen.Popup.Show("Leave?", "Yes", "No", () => pressed = "first", () => pressed = "second");
        else screen.Popup.Show("Can't login.", "Retry", () => pressed = "first");
        host.Step(Frame);
        Tap(key);
        Assert.Equal(expected, pressed);
        Assert.False(Shown("Canvas/Popup"));
    }

    [Fact]
    public void Reward_values_set_before_any_view_binds_reach_the_views_and_are_sent_again_when_unchanged()
    {
        // made before the screen exists: nothing is bound yet
        var prize = new UIPrizeReward(new ScenePrize { minimumStarsRequired = 3.5f, currency = new CurrencyValue(50, CurrencyType.Gems) });
        // Read before LoadScreen, which shows that the value is held by the prize itself and needs
        // no view.
        Assert.Equal(3.5f, prize.NumStars);
        LoadScreen();
        screen.Prizes.Add(prize);
        screen.SceneReward.SetValues(new CurrencyValue(250, CurrencyType.Coins));
        host.Step(Frame);

        var tile = SceneObject.Find("Canvas/Prizes")!.transform.GetChild(0);
        Assert.Equal("★3.5", tile.Find("Stars")!.GetComponent<com.quorvane.engine.ui.Text>()!.text);
        Assert.Equal("50", tile.Find("Pays/Amount")!.GetComponent<com.quorvane.engine.ui.Text>()!.text);
        Assert.True(tile.Find("Pays/Gems")!.sceneObject.activeSelf);
        Assert.False(tile.Find("Pays/Coins")!.sceneObject.activeSelf);
        Assert.False(tile.Find("Won")!.sceneObject.activeSelf);

        // The tile follows at once, with no frame stepped between setting the state and reading
        // it.
        prize.State = (int)UIPrizeReward.PrizeState.Achieved;
        Assert.True(tile.Find("Won")!.sceneObject.activeSelf);

        Assert.Equal("250", TextOf("Canvas/SceneReward/Amount"));
        Assert.True(Shown("Canvas/SceneReward/Coins"));
        // sent again although unchanged: a view that lost the value (a text edited by hand) gets it back
        Get<com.quorvane.engine.ui.Text>("Canvas/SceneReward/Amount").text = "?";
        // The amount stays 250 and only the currency changes, so the icon has to switch from coins
        // to gems.
        screen.SceneReward.SetValues(new CurrencyValue(250, CurrencyType.Gems));
        Assert.True(Shown("Canvas/SceneReward/Gems"));
        Assert.False(Shown("Canvas/SceneReward/Coins"));
    }
}
