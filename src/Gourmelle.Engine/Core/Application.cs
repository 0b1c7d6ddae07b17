namespace com.quorvane.engine.core;

/// <summary>The running application: frame rate, data folder, focus, opening addresses and quitting.</summary>
public static class Application
{
    static string? s_dataPath;

    /// <summary>Frames per second the host aims for; 0 or less means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The player's data folder: stored settings, caches, the log and the embedded database.</summary>
    public static string persistentDataPath
    {
        get => s_dataPath ??= DefaultDataPath();
        internal set => s_dataPath = value;
    }

    /// <summary>Root of the game's shipped files (scenes, templates, resources).</summary>
    public static string assetsPath { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static bool isFocused { get; private set; } = true;

    public static bool isQuitting { get; private set; }

    /// <summary>Set by the app to open a web address in the system browser.</summary>
    public static Action<string>? openUrlHandler { get; set; }

    /// <summary>Raised when focus changes, after the behaviours' pause hooks ran.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? quitting;

    public static void OpenURL(string url)
    {
        if (openUrlHandler is null) Log.Info($"Open address requested: {url}");
        else openUrlHandler(url);
    }

    /// <summary>Asks the host to end after the current frame.</summary>
    public static void Quit() => isQuitting = true;

    internal static void SetFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        EngineRuntime.NotifyPause(!focused);
        focusChanged?.Invoke(focused);
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    /// <summary>The desktop's per-user data folder for the game.</summary>
    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "gourmelle");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Gourmelle");
    }

    internal static void Reset()
    {
        targetFrameRate = -1;
        isFocused = true;
        isQuitting = false;
        openUrlHandler = null;
        focusChanged = null;
        quitting = null;
    }
}
