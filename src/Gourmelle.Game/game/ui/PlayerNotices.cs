namespace com.quorvane.foodgame.ui;

/// <summary>
/// Notices waiting for the player, oldest first. The app posts them (from any thread: the embedded
/// server starts on the pool), the screen the player is on shows the first one and takes it when the
/// player has read it. They belong to the process, which runs the engine once.
/// </summary>
public static class PlayerNotices
{
    static readonly object s_lock = new();
    static readonly List<PlayerNotice> s_waiting = new();

    /// <summary>Adds a notice behind those already waiting.</summary>
    public static void Post(PlayerNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        lock (s_lock) s_waiting.Add(notice);
    }

    /// <summary>The first waiting notice, left waiting; null when there is none.</summary>
    public static PlayerNotice? first
    {
        get { lock (s_lock) return s_waiting.Count > 0 ? s_waiting[0] : null; }
    }

    /// <summary>Removes <paramref name="notice"/> once the player has read it; false when it was not waiting.</summary>
    public static bool Dismiss(PlayerNotice notice)
    {
        lock (s_lock) return s_waiting.Remove(notice);
    }

    /// <summary>Drops every waiting notice, for a new engine run in this process (tests).</summary>
    internal static void Forget()
    {
        lock (s_lock) s_waiting.Clear();
    }
}
