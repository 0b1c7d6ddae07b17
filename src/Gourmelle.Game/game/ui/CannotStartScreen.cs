using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The controller of the screen the app shows when the game cannot start (its data folder cannot be
/// used): the first waiting notice, and a button that closes the game. It reads nothing from the data
/// folder and reaches no server.
/// </summary>
public sealed class CannotStartScreen : UIBinding
{
    readonly ContextSetter<string> _Title = new("");
    readonly ContextSetter<string> _Message = new("");

    protected override void Awake()
    {
        var strings = Libraries.StaticStrings.StringLibrary;
        var notice = PlayerNotices.first;
        if (notice is null) return;
        _Title.Value = notice.Title(strings);
        _Message.Value = notice.Message(strings);
    }

    void OnPressedClose() => Application.Quit();
}
