using com.quorvane.engine.platform;
using Gourmelle.Game.Tests.Backend.Support;
using Gourmelle.Game.Tests.Menu;

namespace Gourmelle.Game.Tests.Photo;

/// <summary>Reminders without a desktop to show them reach the main menu's banner.</summary>
public sealed class ReminderBannerTests : MenuTest
{
    const string Banner = "Canvas/Overlays/Notification";

    [Fact]
    public void A_reminder_waiting_at_the_start_and_one_falling_due_later_show_in_the_menus_banner_one_after_the_other()
    {
        // one that fell due before the menu opened, one that falls due while it is open
        LocalNotifications.Schedule(TimeSpan.Zero, "Your plate is in the spotlight", "Pop back in");
        host.Step(Frame);
        LocalNotifications.Schedule(TimeSpan.FromSeconds(10), "Gourmelle", "Voting is complete");
        using var server = GameServer.Start();
        OpenMenu(server.BaseAddress);
        WaitForText(Banner + "/Title", "Your plate is in the spotlight");
        // signed in first: eleven seconds of frames stepped at once would otherwise outrun a slow
        // connection, and the menu's "Trying to connect." popup would take the tap meant for the banner
        WaitFor(Registration, "the name registration");
        host.Step(11 * 60, Frame);
        Assert.Empty(LocalNotifications.waitingInGame);

        hands.Click(Banner);
        WaitForText(Banner + "/Title", "Gourmelle");
        Assert.Equal("Voting is complete", TextOf(Banner + "/Message"));
    }
}
