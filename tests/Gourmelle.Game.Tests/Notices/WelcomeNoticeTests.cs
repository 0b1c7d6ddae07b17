/*
 * Follows the notice queue of PlayerNotices through the welcome screen. The tests load Boot and
 * step frames so that the screen can react, then look at which of the notice and the round's steps
 * is active: one hides the other. Reading a notice means a press on OK, which brings up the next
 * in the queue or, after the last, the steps.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame.ui;
using Gourmelle.Game.Tests.Widgets;

namespace Gourmelle.Game.Tests.Notices;

/// <summary>Notices the app posts reach the player on the welcome screen, one at a time, in place of the round's steps.</summary>
public sealed class WelcomeNoticeTests : WidgetTest
{
    /// <summary>
    /// A path that finds nothing gives null, which is not true, so a missing object counts as
    /// hidden instead of throwing.
    /// </summary>
    static bool Shown(string path) => SceneObject.Find(path)?.activeInHierarchy == true;

    /// <summary>
    /// The frame after the release lets the screen move on before the caller looks at it.
    /// </summary>
    void TapGotIt()
    {
        var ok = Rect("Canvas/Notice/Actions/OK").GetWorldRect();
        Press(ok.center);
        Release();
        host.Step(Frame);
    }

    [Fact]
    public void Notices_posted_before_or_after_the_menu_opens_are_shown_oldest_first_until_each_is_read()
    {
        PlayerNotices.Post(new PlayerNotice("NOTICE_DAMAGED_DATABASE_TITLE", "NOTICE_DAMAGED_DATABASE_MESSAGE", "/data/gourmelle-server.db.corrupt-20260301T120000"));
        host.LoadScene("Boot");
        host.Step(2, Frame);

        Assert.True(Shown("Canvas/Notice"));
        Assert.False(Shown("Canvas/Round/Steps"));
        Assert.Equal("We set up a fresh kitchen", Get<Text>("Canvas/Notice/Header/Title").text);
        Assert.EndsWith("Your earlier photos, votes and prizes are kept in that file:\n/data/gourmelle-server.db.corrupt-20260301T120000", Get<Text>("Canvas/Notice/Message").text);

        // the embedded server starts beside the window, so its notice may come while the menu is open
        PlayerNotices.Post(new PlayerNotice("NOTICE_DAMAGED_KEY_TITLE", "NOTICE_DAMAGED_KEY_MESSAGE"));
        host.Step(Frame);
        // The newer notice waits behind the one being read instead of replacing it.
        Assert.Equal("We set up a fresh kitchen", Get<Text>("Canvas/Notice/Header/Title").text);

        TapGotIt();
        Assert.Equal("The kitchen has a new key", Get<Text>("Canvas/Notice/Header/Title").text);

        TapGotIt();
        Assert.Null(PlayerNotices.first);
        Assert.False(Shown("Canvas/Notice"));
        Assert.True(Shown("Canvas/Round/Steps"));
    }

    [Fact]
    public void Without_a_notice_the_screen_is_as_before()
    {
        host.LoadScene("Boot");
        host.Step(2, Frame);
        Assert.False(Shown("Canvas/Notice"));
        Assert.True(Shown("Canvas/Round/Steps"));
    }
}
