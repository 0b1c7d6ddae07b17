using System.Globalization;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// A message for the player that comes from outside the screens, such as the app at start (a damaged
/// file it set aside). Its texts are string-table keys, so the screen showing it words it; the message
/// is a format that gets <see cref="arguments"/> (a folder, a file).
/// </summary>
public sealed class PlayerNotice
{
    public PlayerNotice(string titleKey, string messageKey, params string[] arguments)
    {
        this.titleKey = titleKey;
        this.messageKey = messageKey;
        this.arguments = arguments;
    }

    public string titleKey { get; }
    public string messageKey { get; }
    public IReadOnlyList<string> arguments { get; }

    public string Title(StringLibrary strings) => strings[titleKey];

    public string Message(StringLibrary strings) =>
        string.Format(CultureInfo.InvariantCulture, strings[messageKey], arguments.ToArray<object>());
}
