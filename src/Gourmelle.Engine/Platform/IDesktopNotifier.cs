namespace com.quorvane.engine.platform;

/// <summary>
/// The desktop's own notification service, which shows a reminder outside the game's window.
/// Its tasks may complete on any thread; <see cref="LocalNotifications"/> brings their results
/// back to the main thread. Neither call may throw: failures are results.
/// </summary>
public interface IDesktopNotifier : IDisposable
{
    /// <summary>Connects to the service: null when it can show notifications, otherwise why not, in words for the log.</summary>
    Task<string?> ConnectAsync();

    /// <summary>Shows <paramref name="notification"/> now; false when the service did not.</summary>
    Task<bool> ShowAsync(LocalNotification notification);
}
