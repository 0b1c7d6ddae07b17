using com.quorvane.engine.math;

namespace com.quorvane.engine.platform;

/// <summary>The small icon a notification shows beside its title.</summary>
public enum NotificationIcon
{
    /// <summary>The game's own icon.</summary>
    App,
    /// <summary>The desktop's message icon.</summary>
    Message,
}

/// <summary>One reminder the game asked for: what it says, how it looks and when it falls due.</summary>
public sealed class LocalNotification
{
    public LocalNotification(long id, string title, string body, NotificationIcon smallIcon, Color32 smallIconColor, bool showAppIcon, DateTime dueUtc)
    {
        this.id = id;
        this.title = title ?? "";
        this.body = body ?? "";
        this.smallIcon = smallIcon;
        this.smallIconColor = smallIconColor;
        this.showAppIcon = showAppIcon;
        this.dueUtc = dueUtc;
    }

    /// <summary>Its number, unique in the player's data folder.</summary>
    public long id { get; }

    public string title { get; }

    public string body { get; }

    public NotificationIcon smallIcon { get; }

    /// <summary>The small icon's tint, where the desktop tints icons.</summary>
    public Color32 smallIconColor { get; }

    /// <summary>Whether the game's icon shows as the notification's picture too.</summary>
    public bool showAppIcon { get; }

    /// <summary>When it falls due, in UTC.</summary>
    public DateTime dueUtc { get; }

    public override string ToString() => $"notification {id} \"{title}\" due {dueUtc:u}";
}
