using System.Diagnostics;
using com.quorvane.engine.math;
using com.quorvane.engine.platform;
using Tmds.DBus.Protocol;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

/// <summary>
/// The notifier against a private D-Bus daemon of the test's own (never the desktop's session),
/// where the test itself plays the desktop's notification service.
/// </summary>
public sealed class FreedesktopNotifierTests : IDisposable
{
    readonly Process? _daemon;
    readonly string? _address;

    public FreedesktopNotifierTests()
    {
        try
        {
            // --nofork keeps the daemon in the process started here, so that Kill in Dispose
            // reaches it. --print-address=1 writes the chosen address to standard output, which is
            // redirected for that reason.
            _daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address=1 --address=unix:tmpdir=/tmp")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            // Blocks until the daemon has printed its address, so tests do not connect too early.
            // It gives null if the daemon exits without printing one.
            _address = _daemon?.StandardOutput.ReadLine();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program is not installed or cannot be run; _address stays null, which the tests
            // take as the sign to skip.
            _daemon = null;
        }
    }

    public void Dispose()
    {
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
    }

    /// <summary>The desktop's notification service, as much of it as the game uses.</summary>
    sealed class NotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Only the keys of the hints are kept, and they are sorted on arrival, so a comparison
        /// does not depend on dictionary order.
        /// </summary>
        public readonly List<(string app, string icon, string summary, string body, string[] hints)> calls = new();

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.InterfaceAsString != "org.freedesktop.Notifications" || context.Request.MemberAsString != "Notify")
            {
                // Other calls get an error reply, so their sender is not left waiting for an
                // answer.
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // The arguments have to be read in the order of Notify's signature. The replaced id
            // and the list of actions are read only to move past them; the expiry time after the
            // hints is left unread.
            var reader = context.Request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            string icon = reader.ReadString(), summary = reader.ReadString(), body = reader.ReadString();
            reader.ReadArrayOfString();
            var hints = reader.ReadDictionaryOfStringToVariantValue();
            lock (calls) calls.Add((app, icon, summary, body, hints.Keys.Order().ToArray()));
            // The caller waits for a reply with signature "u", a single uint32 that stands for the
            // notification's id.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(7);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    static LocalNotification Reminder(bool appIcon) =>
        new(1, "Gourmelle", "Voting is complete", NotificationIcon.Message, new Color32(0, 0, 0, 255), appIcon, DateTime.UtcNow);

    [SkippableFact]
    public async Task A_reminder_reaches_the_notification_service_as_a_Notify_call_with_its_texts_and_icon()
    {
        Skip.If(_address is null, "needs dbus-daemon");
        using var service = new DBusConnection(_address!);
        await service.ConnectAsync();
        var handler = new NotificationService();
        // The handler is in place before the name is claimed, so a call to that name finds it. The
        // name in turn must be owned before the notifier connects, because ConnectAsync reports a
        // bus without the service as a problem.
        service.AddMethodHandler(handler);
        await service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);

        using var notifier = new FreedesktopNotifier(_address);
        Assert.Null(await notifier.ConnectAsync());
        Assert.True(await notifier.ShowAsync(Reminder(appIcon: true)));
        Assert.True(await notifier.ShowAsync(Reminder(appIcon: false)));

        // The appIcon flag shows only in the hints: true adds "desktop-entry", while the icon name
        // stays the same for both.
        Assert.Equal(new[]
        {
            ("Gourmelle", "mail-message-new", "Gourmelle", "Voting is complete", new[] { "desktop-entry", "urgency" }),
            ("Gourmelle", "mail-message-new", "Gourmelle", "Voting is complete", new[] { "urgency" }),
        }, handler.calls);
    }

    [SkippableFact]
    public async Task A_bus_without_a_notification_service_or_no_bus_at_all_is_said_in_words_and_shows_nothing()
    {
        Skip.If(_address is null, "needs dbus-daemon");
        using var notifier = new FreedesktopNotifier(_address);
        // The bus is reachable, but this test claims no service name on it, so connecting gives a
        // message instead of null.
        Assert.Equal("the D-Bus session bus has no notification service", await notifier.ConnectAsync());

        using var nowhere = new FreedesktopNotifier("unix:path=/nonexistent/gourmelle-bus");
        // Only the start is compared, since the reason in the brackets comes from the failed
        // connection. Showing a reminder afterwards gives false and does not throw.
        Assert.StartsWith("the D-Bus session bus could not be reached (", await nowhere.ConnectAsync());
        Assert.False(await nowhere.ShowAsync(Reminder(false)));
    }
}
