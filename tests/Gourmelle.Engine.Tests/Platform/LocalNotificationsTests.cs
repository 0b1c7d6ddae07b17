/*
 * Drives the reminder queue through a headless host with a chosen UTC start time and checks where
 * a due reminder ends up: shown by the desktop or waiting for the game's own banner. A test boots
 * a host with Run, queues reminders with Schedule and moves the clock with Step.
 * LocalNotifications is static, so its lists always speak for the host that is running. Calling
 * Run again plays a restart: the old host is disposed first and the new one reads the same data
 * folder.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.platform;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

public sealed class LocalNotificationsTests : IDisposable
{
    /// <summary>
    /// Fixed, so due times can be compared exactly and the hours in the tests add up the same on
    /// every machine.
    /// </summary>
    static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly string _data = Path.Combine(Path.GetTempPath(), "gourmelle-reminders-" + Guid.NewGuid().ToString("N"));
    HeadlessHost? _host;

    string FilePath => Path.Combine(_data, LocalNotifications.FILE_NAME);

    /// <summary>
    /// A null desktop means there is no desktop service. The old host must go before the new one is
    /// built, because both use the same folder and the same static queue. The start time is set
    /// before the first Step, so the first frame already sees it.
    /// </summary>
    HeadlessHost Run(IDesktopNotifier? desktop, DateTime utcStart)
    {
        _host?.Dispose();
        _host = new HeadlessHost(new EngineOptions { dataPath = _data, logToConsole = false, desktopNotifier = desktop });
        _host.utcStart = utcStart;
        return _host;
    }

    public void Dispose()
    {
        // The host is disposed before the folder is deleted, since it may still have files there
        // in use.
        _host?.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    /// <summary>
    /// A null problem means the connection succeeds; any text is the reason it failed. ShowAsync
    /// records the reminder before it answers with shows, so the list counts attempts, including
    /// refused ones.
    /// </summary>
    sealed class FakeDesktop(string? problem = null, bool shows = true) : IDesktopNotifier
    {
        public readonly List<LocalNotification> shown = new();
        public bool disposed;

        public Task<string?> ConnectAsync() => Task.FromResult(problem);

        public Task<bool> ShowAsync(LocalNotification notification)
        {
            lock (shown) shown.Add(notification);
            return Task.FromResult(shows);
        }

        public void Dispose() => disposed = true;
    }

    static void Schedule(double hours, string title = "Voting has ended") =>
        LocalNotifications.Schedule(TimeSpan.FromHours(hours), title, "Your tarts have their stars.", NotificationIcon.Message, new Color32(0, 0, 0, 255));

    [Fact]
    public void Without_a_desktop_service_a_reminder_that_falls_due_waits_for_the_games_banner()
    {
        var host = Run(null, Start);
        host.Step(1f);
        int arrived = 0;
        LocalNotifications.inGameArrived += () => arrived++;
        Schedule(24);
        // Ten frames of 3600 s bring the clock to 10 hours, 14 short of the due time.
        host.Step(10, 3600f);
        Assert.Empty(LocalNotifications.waitingInGame);

        // Fifteen more hours make 25, past the 24 the reminder was set for.
        host.Step(15, 3600f);
        Assert.Equal(1, arrived);
        Assert.True(LocalNotifications.TryTakeInGame(out var n));
        Assert.Equal(("Voting has ended", "Your tarts have their stars.", NotificationIcon.Message), (n!.title, n.body, n.smallIcon));
        Assert.Equal(new Color32(0, 0, 0, 255), n.smallIconColor);
        // The delay counts from the clock at scheduling, which the first Step had moved one second
        // past Start.
        Assert.Equal(Start.AddSeconds(1).AddHours(24), n.dueUtc);
        Assert.False(LocalNotifications.TryTakeInGame(out _));
        // Taking a reminder also removes it from the file, or it would show again after a restart.
        Assert.DoesNotContain("Voting has ended", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_reminder_that_fell_due_while_the_game_was_closed_shows_in_the_game_at_the_next_start_and_later_ones_wait()
    {
        var first = new FakeDesktop();
        var host = Run(first, Start);
        host.Step(0.1f);
        Schedule(24, "past");
        Schedule(48, "later");
        // Ending the host disposes the notifier it was given. The field is cleared so that Run
        // does not dispose the same host again.
        _host!.Dispose();
        _host = null;
        Assert.True(first.disposed);

        var desktop = new FakeDesktop();
        // At 30 hours the 24-hour reminder is 6 hours late and the 48-hour one still has about 18
        // to go.
        host = Run(desktop, Start.AddHours(30));
        host.Step(0.1f);
        Assert.Equal(new[] { "past" }, LocalNotifications.waitingInGame.Select(n => n.title));
        Assert.Equal(new[] { "later" }, LocalNotifications.scheduled.Select(n => n.title));
        Assert.Empty(desktop.shown);

        // the next one falls due while the game runs: the desktop shows it
        host.Step(20, 3600f);
        // Twenty hours lead to about hour 50, past 48. The desktop answers through a task, so more
        // frames may pass before the reminder leaves the list.
        Assert.True(host.StepUntil(() => LocalNotifications.scheduled.Count == 0));
        Assert.Equal(new[] { "later" }, desktop.shown.Select(n => n.title));
        Assert.Single(LocalNotifications.waitingInGame);

        // a new run finds only what still waits for the banner
        host = Run(new FakeDesktop(), Start.AddHours(60));
        host.Step(0.1f);
        Assert.Equal(new[] { "past" }, LocalNotifications.waitingInGame.Select(n => n.title));
    }

    [Theory]
    [InlineData(null, false, true)]      // the desktop refuses it: the game's banner shows it, with a warning
    [InlineData("there is no D-Bus session bus", true, false)]   // no desktop service at all: one information line
    public void A_reminder_the_desktop_cannot_show_shows_in_the_game(string? problem, bool shows, bool refused)
    {
        using var log = Log.Capture();
        var desktop = new FakeDesktop(problem, shows);
        var host = Run(desktop, Start);
        // The connection's outcome arrives as a task too; the test waits for either result before
        // it schedules, so each row takes its intended path.
        Assert.True(host.StepUntil(() => LocalNotifications.desktopAvailable || log.Messages(LogLevel.Info).Any()));
        Schedule(1);
        host.Step(2, 3600f);
        Assert.True(host.StepUntil(() => LocalNotifications.waitingInGame.Count == 1));
        // A desktop that failed to connect is not asked at all; one that refuses was asked once.
        Assert.Equal(refused ? 1 : 0, desktop.shown.Count);
        if (refused)
            Assert.Equal(new[] { "The desktop did not show the reminder \"Voting has ended\"; it shows in the game instead." }, log.Messages(LogLevel.Warning));
        else
            Assert.Equal(new[] { "Desktop notifications are off: there is no D-Bus session bus. Reminders show in the game." }, log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The rows go from text that is no JSON, through a list of the wrong type and an entry with
    /// fields missing, to a complete entry whose icon name is unknown. One bad entry is enough to
    /// set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"notifications\": 3}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"title\": \"x\"}]}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"title\": \"x\", \"body\": \"y\", \"smallIcon\": \"Trumpet\", \"smallIconColor\": \"#000000ff\", \"showAppIcon\": false, \"due\": \"2026-03-01T12:00:00Z\"}]}")]
    public void A_reminders_file_the_game_cannot_read_is_moved_aside_and_the_game_starts_without_reminders(string content)
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var host = Run(null, Start);
        host.Step(0.1f);
        Assert.Empty(LocalNotifications.scheduled);
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Reminders file {FilePath} could not be read: ", warning);
        Assert.EndsWith("and the game starts without reminders.", warning);
        Assert.Single(Directory.GetFiles(_data, LocalNotifications.FILE_NAME + ".corrupt-*"));

        // A reminder set after the recovery must survive a restart, which shows that a readable
        // file has taken the old one's place.
        Schedule(1);
        host.Dispose();
        _host = null;
        Run(null, Start).Step(0.1f);
        Assert.Single(LocalNotifications.scheduled);
    }
}
