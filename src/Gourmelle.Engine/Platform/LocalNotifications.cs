using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.platform;

/// <summary>
/// Reminders the game schedules for later ("your photo's voting has ended"). Each one waits in
/// <c>local-notifications.json</c> in the data folder until it is shown, so it outlives the game:
/// <list type="bullet">
/// <item>falling due while the game runs, it goes to the desktop's notification service when there
/// is one (<see cref="EngineOptions.desktopNotifier"/>), else to the game's own banner;</item>
/// <item>having fallen due while the game was closed, it goes to the game's banner at the next start.</item>
/// </list>
/// The banner takes what waits for it with <see cref="TryTakeInGame"/>, and hears of new ones
/// through <see cref="inGameArrived"/>. Main thread only; checking the time each frame allocates nothing.
/// </summary>
public static class LocalNotifications
{
    internal const string FILE_NAME = "local-notifications.json";

    enum DesktopState { None, Connecting, Ready, Unavailable }

    static readonly List<LocalNotification> s_scheduled = new();
    static readonly List<LocalNotification> s_inGame = new();
    static readonly HashSet<long> s_delivering = new();
    static string? s_path;
    static IDesktopNotifier? s_desktop;
    static DesktopState s_desktopState;
    static bool s_startChecked;
    static long s_nextId = 1;
    static DateTime s_nextDue = DateTime.MaxValue;

    /// <summary>Raised on the main thread when a reminder starts waiting for the game's banner.</summary>
    public static event Action? inGameArrived;

    /// <summary>
    /// Schedules a reminder <paramref name="delay"/> from now (by <see cref="Time.utcNow"/>), kept
    /// in the data folder until shown. Returns its number.
    /// </summary>
    public static long Schedule(TimeSpan delay, string title, string body, NotificationIcon smallIcon = NotificationIcon.Message,
        Color32 smallIconColor = default, bool showAppIcon = false)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var n = new LocalNotification(s_nextId++, title, body, smallIcon, smallIconColor, showAppIcon, Time.utcNow + delay);
        s_scheduled.Add(n);
        if (n.dueUtc < s_nextDue) s_nextDue = n.dueUtc;
        Save();
        return n.id;
    }

    /// <summary>Takes the oldest reminder waiting for the game's banner; false when none waits.</summary>
    public static bool TryTakeInGame(out LocalNotification? notification)
    {
        notification = null;
        if (s_inGame.Count == 0) return false;
        notification = s_inGame[0];
        s_inGame.RemoveAt(0);
        Save();
        return true;
    }

    /// <summary>Reminders not yet due, soonest first.</summary>
    public static IReadOnlyList<LocalNotification> scheduled => s_scheduled;

    /// <summary>Reminders waiting for the game's banner, oldest first.</summary>
    public static IReadOnlyList<LocalNotification> waitingInGame => s_inGame;

    /// <summary>Whether reminders can reach the desktop's notification service.</summary>
    public static bool desktopAvailable => s_desktopState == DesktopState.Ready;

    // ---- the frame ----------------------------------------------------------------------------

    static void RunFrame()
    {
        if (!s_startChecked)
        {
            // what fell due while the game was closed shows in the game, even with a desktop service
            s_startChecked = true;
            DueNow(toDesktop: false);
            return;
        }
        if (s_scheduled.Count == 0 || Time.utcNow < s_nextDue || s_desktopState == DesktopState.Connecting) return;
        DueNow(toDesktop: s_desktopState == DesktopState.Ready);
    }

    static void DueNow(bool toDesktop)
    {
        var now = Time.utcNow;
        bool changed = false;
        for (int i = 0; i < s_scheduled.Count; i++)
        {
            var n = s_scheduled[i];
            if (n.dueUtc > now || s_delivering.Contains(n.id)) continue;
            if (toDesktop)
            {
                ShowOnDesktop(n);
                continue;
            }
            s_scheduled.RemoveAt(i--);
            s_inGame.Add(n);
            changed = true;
        }
        UpdateNextDue();
        if (!changed) return;
        Save();
        inGameArrived?.Invoke();
    }

    static void ShowOnDesktop(LocalNotification n)
    {
        var desktop = s_desktop!;
        s_delivering.Add(n.id);
        var context = MainThreadContext.instance;
        Task<bool> shown;
        try { shown = desktop.ShowAsync(n); }
        catch (Exception e) { shown = Task.FromException<bool>(e); }
        // a reply already there is posted at once, so the next frame has it
        shown.ContinueWith(t => context.Post(() => OnShown(desktop, n, t.IsCompletedSuccessfully && t.Result)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void OnShown(IDesktopNotifier desktop, LocalNotification n, bool shown)
    {
        // a reply from an engine run that has ended
        if (!ReferenceEquals(desktop, s_desktop)) return;
        s_delivering.Remove(n.id);
        int at = s_scheduled.IndexOf(n);
        if (at < 0) return;
        s_scheduled.RemoveAt(at);
        if (!shown)
        {
            Log.Warning($"The desktop did not show the reminder \"{n.title}\"; it shows in the game instead.");
            s_inGame.Add(n);
        }
        UpdateNextDue();
        Save();
        if (!shown) inGameArrived?.Invoke();
    }

    static void UpdateNextDue()
    {
        s_scheduled.Sort(static (a, b) => a.dueUtc.CompareTo(b.dueUtc));
        s_nextDue = DateTime.MaxValue;
        foreach (var n in s_scheduled)
            if (!s_delivering.Contains(n.id) && n.dueUtc < s_nextDue) s_nextDue = n.dueUtc;
    }

    // ---- the desktop ---------------------------------------------------------------------------

    static void Connect(IDesktopNotifier desktop)
    {
        s_desktop = desktop;
        s_desktopState = DesktopState.Connecting;
        var context = MainThreadContext.instance;
        Task<string?> connecting;
        try { connecting = desktop.ConnectAsync(); }
        catch (Exception e) { connecting = Task.FromResult<string?>(e.Message); }
        connecting.ContinueWith(t => context.Post(() =>
        {
            if (!ReferenceEquals(desktop, s_desktop)) return;
            string? problem = t.IsCompletedSuccessfully ? t.Result : t.Exception?.GetBaseException().Message ?? "it did not answer";
            s_desktopState = problem is null ? DesktopState.Ready : DesktopState.Unavailable;
            if (problem is not null) Log.Info($"Desktop notifications are off: {problem}. Reminders show in the game.");
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // ---- the file ------------------------------------------------------------------------------

    /// <summary>Opens the reminders of a data folder (none: kept in memory only) and connects to the desktop's service.</summary>
    internal static void Open(string? dataFolder, IDesktopNotifier? desktop)
    {
        Reset();
        if (dataFolder is not null)
        {
            s_path = Path.Combine(dataFolder, FILE_NAME);
            var root = DataFile.ReadJsonObject(s_path, "Reminders file", "the game starts without reminders");
            if (root is not null) Load(root);
        }
        if (desktop is not null) Connect(desktop);
    }

    static void Load(JsonObject root)
    {
        // a file the game cannot fully understand is set aside whole rather than half used
        try
        {
            if (root["notifications"] is not JsonArray list) throw new DataFileException("it has no \"notifications\" list");
            var loaded = new List<LocalNotification>();
            foreach (var node in list) loaded.Add(Parse(node));
            foreach (var n in loaded)
            {
                s_scheduled.Add(n);
                s_nextId = Math.Max(s_nextId, n.id + 1);
            }
            UpdateNextDue();
        }
        catch (Exception e) when (e is DataFileException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            s_scheduled.Clear();
            string reason = e is DataFileException ? e.Message : "an entry is not a reminder";
            DataFile.SetAside(s_path!, "Reminders file", reason, "the game starts without reminders");
        }
    }

    static LocalNotification Parse(JsonNode? node)
    {
        if (node is not JsonObject o) throw new DataFileException("an entry is not an object");
        long id = Field(o, "id").GetValue<long>();
        string title = Field(o, "title").GetValue<string>();
        string body = Field(o, "body").GetValue<string>();
        var icon = Enum.Parse<NotificationIcon>(Field(o, "smallIcon").GetValue<string>());
        uint rgba = uint.Parse(Field(o, "smallIconColor").GetValue<string>().TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        bool app = Field(o, "showAppIcon").GetValue<bool>();
        var due = DateTime.Parse(Field(o, "due").GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        var color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return new LocalNotification(id, title, body, icon, color, app, due);
    }

    static JsonValue Field(JsonObject o, string key) =>
        o[key] as JsonValue ?? throw new DataFileException($"an entry has no \"{key}\"");

    static JsonObject ToJson(LocalNotification n) => new()
    {
        ["id"] = n.id,
        ["title"] = n.title,
        ["body"] = n.body,
        ["smallIcon"] = n.smallIcon.ToString(),
        ["smallIconColor"] = string.Create(CultureInfo.InvariantCulture, $"#{n.smallIconColor.r:X2}{n.smallIconColor.g:X2}{n.smallIconColor.b:X2}{n.smallIconColor.a:X2}"),
        ["showAppIcon"] = n.showAppIcon,
        ["due"] = n.dueUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
    };

    /// <summary>Writes every reminder not yet shown: a temporary file renamed over the old one.</summary>
    static void Save()
    {
        if (s_path is null) return;
        var list = new JsonArray();
        foreach (var n in s_scheduled) list.Add(ToJson(n));
        foreach (var n in s_inGame) list.Add(ToJson(n));
        string tmp = s_path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                new JsonObject { ["notifications"] = list }.WriteTo(writer);
                writer.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, s_path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Reminders could not be saved to {s_path}: {e.Message}");
        }
    }

    internal static void Close()
    {
        var desktop = s_desktop;
        Reset();
        desktop?.Dispose();
    }

    static void Reset()
    {
        s_scheduled.Clear();
        s_inGame.Clear();
        s_delivering.Clear();
        s_path = null;
        s_desktop = null;
        s_desktopState = DesktopState.None;
        s_startChecked = false;
        s_nextId = 1;
        s_nextDue = DateTime.MaxValue;
        inGameArrived = null;
    }

    sealed class FrameSystem : IFrameSystem
    {
        public void RunFrame() => LocalNotifications.RunFrame();
    }

#pragma warning disable CA2255 // the engine's subsystems hook themselves into its own frame loop
    [ModuleInitializer]
    internal static void Install() => EngineRuntime.AddSystem(FramePhase.FrameEnd, 500, new FrameSystem());
#pragma warning restore CA2255
}
