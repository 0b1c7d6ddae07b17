/*
 * Posts a notice that carries a folder and a reason, loads the CannotStart scene and compares its
 * texts with what was posted. A press on the centre of the Close button then has to set the
 * application's quitting flag.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame.ui;
using Gourmelle.Game.Tests.Widgets;

namespace Gourmelle.Game.Tests.Notices;

/// <summary>The screen the app opens when the data folder cannot be used: the notice, the way out, and a button that closes the game.</summary>
public sealed class CannotStartScreenTests : WidgetTest
{
    [Fact]
    public void It_names_the_folder_and_the_reason_mentions_data_dir_and_its_button_closes_the_game()
    {
        // Posted before the scene loads, so the screen finds it on opening. The last two arguments
        // fill the message: the folder gets a line of its own, the reason follows "The reason:".
        PlayerNotices.Post(new PlayerNotice("NOTICE_DATA_FOLDER_TITLE", "NOTICE_DATA_FOLDER_MESSAGE", "/home/ada/.local/share/gourmelle", "it is a file, not a folder"));
        host.LoadScene("CannotStart");
        host.Step(2, Frame);

        Assert.Equal("This data folder can't be used", Get<Text>("Canvas/Notice/Header/Heading").text);
        string message = Get<Text>("Canvas/Notice/Message").text;
        Assert.Contains("\n/home/ada/.local/share/gourmelle\n", message);
        Assert.Contains("The reason: it is a file, not a folder.", message);
        Assert.Contains("--data-dir", Get<Text>("Canvas/Notice/Hint").text);
        Assert.Equal("gourmelle --data-dir ~/gourmelle-data", Get<Text>("Canvas/Notice/Command/Text").text);

        // Checked before the press as well, so the flag can only have been set by the button.
        Assert.False(Application.isQuitting);
        var close = Rect("Canvas/Notice/Actions/Close").GetWorldRect();
        Press(close.center);
        Release();
        Assert.True(Application.isQuitting);
    }
}
