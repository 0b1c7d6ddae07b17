using com.quorvane.engine.platform;

namespace com.quorvane.engine.core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel level, string message, EngineObject? context);

/// <summary>
/// The engine log: plain text lines at three levels, to the console and to a file in the data folder.
/// Tests listen through <see cref="Capture"/> to assert exact texts.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static readonly List<LogCapture> s_captures = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? messageLogged;

    /// <summary>When false, lines go only to the file and to listeners (tests keep the console quiet).</summary>
    public static bool writeToConsole { get; set; } = true;

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception e, EngineObject? context = null) => Write(LogLevel.Error, e.ToString(), context);

    static void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message, context);
        lock (s_lock)
        {
            string line = Format(entry);
            if (writeToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            s_file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            foreach (var c in s_captures) c.Add(entry);
        }
        messageLogged?.Invoke(entry);
    }

    static string Format(in LogEntry e)
    {
        string prefix = e.level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " };
        return e.context is null ? prefix + e.message : $"{prefix}{e.message} ({SafeName(e.context)})";
    }

    static string SafeName(EngineObject o)
    {
        try { return o.name; }
        catch { return o.GetType().Name; }
    }

    /// <summary>
    /// Starts writing to a log file (the host calls this with the data folder). A folder in its place is
    /// moved aside; a file that cannot be opened leaves the log on the console, with a warning.
    /// </summary>
    internal static void OpenFile(string path)
    {
        CloseFile();
        if (Directory.Exists(path)) DataFile.SetAside(path, "Log file", "it is a folder, not a file", "a new log is started");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            lock (s_lock) s_file = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file {path} cannot be written ({e.Message}); the log goes to the console only.");
        }
    }

    internal static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>Collects every line logged until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (s_lock) s_captures.Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (s_lock) s_captures.Remove(c);
    }
}

/// <summary>Lines logged while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();

    internal void Add(LogEntry e) { lock (_entries) _entries.Add(e); }

    public IReadOnlyList<LogEntry> entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel level) => entries.Where(e => e.level == level).Select(e => e.message);

    public bool Contains(LogLevel level, string message) => entries.Any(e => e.level == level && e.message == message);

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose() => Log.EndCapture(this);
}
