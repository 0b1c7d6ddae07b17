namespace com.quorvane.engine.hosting;

/// <summary>Where the engine finds the game's files and keeps the player's data.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder holding scenes/, templates/, resources/ and the rest; default: "assets" next to the executable.</summary>
    public string? assetsPath { get; set; }

    /// <summary>The player's data folder; default: the desktop's per-user data folder.</summary>
    public string? dataPath { get; set; }

    /// <summary>
    /// Keep the log and the stored settings in the data folder (made when missing; a folder that cannot
    /// be used throws <see cref="com.quorvane.engine.platform.DataFolderException"/>). False runs with
    /// none: no log file, settings in memory only, as a window explaining why the folder is unusable must.
    /// </summary>
    public bool useDataFolder { get; set; } = true;

    /// <summary>Write the log to a file in the data folder.</summary>
    public bool logToFile { get; set; } = true;

    /// <summary>Assemblies whose types data files may name, loaded before the first scene is read (the game's own).</summary>
    public System.Reflection.Assembly[] assemblies { get; set; } = Array.Empty<System.Reflection.Assembly>();

    /// <summary>
    /// The desktop's notification service, for reminders that fall due while the game runs; the
    /// engine connects to it at start and disposes of it at shut-down. None: reminders show in the game only.
    /// </summary>
    public com.quorvane.engine.platform.IDesktopNotifier? desktopNotifier { get; set; }

    /// <summary>Echo the log to the console.</summary>
    public bool logToConsole { get; set; } = true;
}
