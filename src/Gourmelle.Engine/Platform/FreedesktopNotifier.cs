/*
 * Sends notifications in two stages: ConnectAsync opens the bus connection and checks that a
 * notification service is there, then ShowAsync builds one Notify call per notification and waits
 * for the reply. Both share the _connection field, which stays null until a connection succeeds
 * and again after Dispose; ShowAsync returns false in that state. The expected bus failures come
 * back as a reason text or as false instead of an exception.
 */
using Tmds.DBus.Protocol;

namespace com.quorvane.engine.platform;

/// <summary>
/// Desktop notifications on Linux desktops: the freedesktop.org notification service
/// (<c>org.freedesktop.Notifications.Notify</c>) on the session's D-Bus, through Tmds.DBus.Protocol.
/// The message icon is the icon theme's "mail-message-new"; the desktop draws icons in its own
/// colours, so the tint is not sent.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    const string SERVICE = "org.freedesktop.Notifications";
    const string PATH = "/org/freedesktop/Notifications";
    const string MESSAGE_ICON = "mail-message-new";
    /// <summary>
    /// Minus one leaves the display time to the notification service.
    /// </summary>
    const int DEFAULT_EXPIRY = -1;

    readonly string? _address;
    readonly string _appName;
    DBusConnection? _connection;

    /// <summary>A notifier on the bus at <paramref name="address"/>; null: the session bus, when there is one.</summary>
    public FreedesktopNotifier(string? address = null, string appName = "Gourmelle")
    {
        _address = address ?? DBusAddress.Session;
        _appName = appName;
    }

    /// <summary>
    /// Returns null when notifications can be shown, otherwise the reason in words that fit into a
    /// sentence.
    /// </summary>
    public async Task<string?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(_address)) return "there is no D-Bus session bus";
        try
        {
            var connection = new DBusConnection(_address!);
            await connection.ConnectAsync().ConfigureAwait(false);
            // Stored before the service checks, so the connection is kept for Dispose to close
            // even when they return a reason.
            _connection = connection;
            var running = await connection.ListServicesAsync().ConfigureAwait(false);
            if (Array.IndexOf(running, SERVICE) >= 0) return null;
            // A service that is not running yet is good enough if the bus can start it, which
            // happens when the first call reaches it.
            var startable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
            if (Array.IndexOf(startable, SERVICE) >= 0) return null;
            return "the D-Bus session bus has no notification service";
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            return $"the D-Bus session bus could not be reached ({e.Message})";
        }
    }

    public async Task<bool> ShowAsync(LocalNotification notification)
    {
        // Works on a local copy, because Dispose may clear the field while the call is awaited;
        // the disposed connection then ends in the catch below as false.
        var connection = _connection;
        if (connection is null) return false;
        try
        {
            // The reply holds the notification's id, which is read and dropped; waiting for it is
            // what makes an error from the service show up here.
            await connection.CallMethodAsync(Notify(connection, notification), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Builds the message by hand: the writes below must follow the signature in order and type,
    /// since the receiver decodes the body by it. In turn they are the app name, replaced id, icon,
    /// title, body, actions, hints and expiry.
    /// </summary>
    MessageBuffer Notify(DBusConnection connection, LocalNotification n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: SERVICE, path: PATH, @interface: SERVICE, member: "Notify", signature: "susssasa{sv}i", flags: MessageFlags.None);
        writer.WriteString(_appName);
        // Zero replaces no earlier notification, so each call shows a new one.
        writer.WriteUInt32(0);
        writer.WriteString(n.smallIcon == NotificationIcon.Message ? MESSAGE_ICON : "");
        writer.WriteString(n.title);
        writer.WriteString(n.body);
        // No actions, so the notification offers no buttons; the empty array must still be written
        // to keep the later arguments in place.
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        // Urgency must be a byte variant; 1 is normal, between low (0) and critical (2).
        writer.WriteVariantByte(1);
        if (n.showAppIcon)
        {
            // the desktop shows the icon of the game's desktop entry
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString("gourmelle");
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(DEFAULT_EXPIRY);
        return writer.CreateMessage();
    }

    /// <summary>
    /// May be called repeatedly or without a connection, since the field is cleared after the first
    /// time.
    /// </summary>
    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
