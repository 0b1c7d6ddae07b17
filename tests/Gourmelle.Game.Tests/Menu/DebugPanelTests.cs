/*
 * Plays the debug panel through the menu against a game server started for each test. OpenSignedIn
 * configures the code, starts the server, opens the menu on its address and registers the player
 * Ann. EnterCode then opens the prompt from the version label and submits what was typed. The
 * tests go on to click the panel's actions and wait for the menu to show the server's answer.
 */
using com.quorvane.engine.platform;
using com.quorvane.foodgame;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>The debug panel behind its code, and its debug events on a server that allows them and on one that does not.</summary>
public sealed class DebugPanelTests : MenuTest
{
    const string Prompt = Debug + "/Password/Prompt";
    const string Actions = Debug + "/Card/Actions";

    GameServer _server = null!;

    void OpenSignedIn(string? code, bool allowDebugEvents = true)
    {
        Configuration.Set(DebugSettings.PASSWORD_CONFIGURATION, code);
        _server = GameServer.Start(allowDebugEvents);
        OpenMenu(_server.BaseAddress);
        RegisterName("Ann");
    }

    void EnterCode(string typed)
    {
        hands.Click("Canvas/Version");
        WaitFor(Prompt, "the code prompt");
        Assert.False(Shown(Debug + "/Card"));
        hands.TypeInto(Prompt + "/Code Field", typed);
        hands.Click(Prompt + "/Buttons/Open");
    }

    string Coins => TextOf("Canvas/TopBar/Wallet/Coins");

    public override void Dispose()
    {
        // The base goes first, so the server outlives the engine that talks to it. The null check
        // covers a test that failed before the server was started.
        base.Dispose();
        _server?.Dispose();
    }

    /// <summary>
    /// With no code configured, an empty entry must not pass as a match, and "tarte" shows that a
    /// prefix of the code is not enough.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(null, "anything")]
    [InlineData("tarte-tatin", "tarte")]
    [InlineData("tarte-tatin", "")]
    public void A_wrong_code_and_any_code_without_one_configured_are_refused_and_nothing_can_be_done(string? configured, string typed)
    {
        OpenSignedIn(configured);
        EnterCode(typed);
        Assert.True(Shown(Prompt + "/Error"));
        Assert.False(Shown(Debug + "/Card"));

        // closed and opened again it asks again, and its actions do nothing meanwhile
        hands.Click(Prompt + "/Buttons/Cancel");
        Assert.False(Shown(Debug));
        // Called directly, because the hidden card offers no button to click. The panel itself has
        // to refuse while it is locked.
        Menu.DebugSettingsPanel!.OnPressedAddMoney();
        Menu.DebugSettingsPanel.Show();
        host.Step(Frame);
        Assert.True(Shown(Prompt));
        // Thirty frames give a request sent by mistake time to reach the wallet before the coins
        // are compared with the starting $1000.
        for (int i = 0; i < 30; i++) host.Step(Frame);
        Assert.Equal("$1000", Coins);
    }

    [Fact]
    public void The_code_with_blanks_and_capitals_opens_the_panel_and_add_currency_raises_the_top_bars_coins()
    {
        OpenSignedIn("tarte-tatin");
        EnterCode("  Tarte-TATIN ");
        WaitFor(Debug + "/Card", "the panel");
        Assert.False(Shown(Prompt));
        Assert.Equal("Player id: " + PlayerProfile.Instance.userId, TextOf(Debug + "/Card/Player Id"));

        hands.Click(Actions + "/Add Currency");
        // The coins change only after the server has answered, so the test waits; the gems must
        // stay as they were.
        WaitUntil(() => Coins == "$2000", "the coins to rise");
        Assert.Equal("◆70", TextOf("Canvas/TopBar/Wallet/Gems"));

        // closed, it opens again without the code while this menu lives
        hands.Click(Debug + "/Card/Close");
        Assert.False(Shown(Debug));
        hands.Click("Canvas/Version");
        Assert.True(Shown(Debug + "/Card"));
        Assert.False(Shown(Prompt));
    }

    [Fact]
    public void Unlocking_every_scene_reloads_the_menu_with_every_playable_card_open()
    {
        OpenSignedIn("tarte-tatin");
        EnterCode("tarte-tatin");
        // Kept to tell the reloaded menu from the old one, which shows the same canvas and tabs
        // and would end the wait at once.
        var before = Menu;
        hands.Click(Actions + "/Unlock Scenes");
        WaitUntil(() => Shown("Canvas") && Menu != before && Shown(Tabs), "the reloaded menu");
        var scenes = Libraries.SceneLibrary.Scenes;
        // Cards follow the library's order, so index i is the same scene in both. Placeholder
        // scenes must stay closed even after unlocking.
        for (int i = 0; i < scenes.Length; i++)
            Assert.Equal(!scenes[i].placeholder, CardShows(i, "Card/Preview/Open/Open Pill"));
        // a new menu asks for the code again
        hands.Click("Canvas/Version");
        Assert.True(Shown(Prompt));
    }

    [Fact]
    public void A_server_that_allows_no_debug_events_refuses_them_and_the_panel_says_so()
    {
        OpenSignedIn("tarte-tatin", allowDebugEvents: false);
        EnterCode("tarte-tatin");
        hands.Click(Actions + "/Add Currency");
        string message = PopupMessage();
        Assert.StartsWith("The server didn't carry out the debug event.\nError: ", message);
        Assert.Contains("debug_disabled", message);
        // A refusal must also take down the loading overlay, or the menu would stay covered.
        Assert.False(Shown(Loader));
        Assert.Equal("$1000", Coins);
    }

    [Fact]
    public void Logging_out_of_a_named_account_brings_back_the_devices_own()
    {
        OpenSignedIn("tarte-tatin");
        string device = PlayerProfile.Instance.userId!;
        // Registers through the backend client, not the menu. The profile changes only with the
        // refresh below, which runs as game code so that its awaits resume in later frames.
        Ok(com.quorvane.foodgame.backend.BackendClient.Instance.RegistrationAsync("ann_plates", "anns-own-secret", "Named Ann"), "the named account");
        Ok(AsGameCode(PlayerProfile.RefreshAccountData), "the named account's profile");
        // Makes sure the account really changed; otherwise the final comparison would hold without
        // any logging out.
        Assert.NotEqual(device, PlayerProfile.Instance.userId);

        EnterCode("tarte-tatin");
        var before = Menu;
        hands.Click(Actions + "/Log Out");
        WaitUntil(() => Shown("Canvas") && Menu != before && Shown(Tabs), "the reloaded menu");
        Assert.Equal(device, PlayerProfile.Instance.userId);
        // "Ann" is the name given to the device's account, "Named Ann" that of the other, so the
        // greeting shows whose profile was loaded.
        Assert.Equal("Hello, Ann! Which table today?", TextOf("Canvas/TopBar/Greeting"));
    }
}
