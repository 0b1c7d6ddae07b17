using com.quorvane.engine.core;

namespace com.quorvane.engine.platform;

/// <summary>
/// The player's pictures folder, where the game saves what a player shares. On Linux it follows the
/// desktop's convention: XDG_PICTURES_DIR, else the line of that name in user-dirs.dirs (under
/// XDG_CONFIG_HOME, else ~/.config), else ~/Pictures. Elsewhere it is the user's My Pictures. Values
/// come from <see cref="Configuration"/>, so tests point it at a folder of their own.
/// </summary>
public static class PicturesFolder
{
    const string PICTURES_VARIABLE = "XDG_PICTURES_DIR";

    /// <summary>The pictures folder itself (it may not exist yet).</summary>
    public static string Location()
    {
        string? configured = Configuration.Get(PICTURES_VARIABLE);
        if (!string.IsNullOrWhiteSpace(configured)) return ExpandHome(configured.Trim());
        if (!OperatingSystem.IsLinux())
            return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (FromUserDirs() is { } listed) return listed;
        return Path.Combine(Home(), "Pictures");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as a new file in <paramref name="subfolder"/> of the pictures
    /// folder, named <paramref name="baseName"/> plus <paramref name="extension"/>, or with " (2)",
    /// " (3)"… before the extension when that name is taken; an existing file is never replaced.
    /// Returns the full path, or false with the folder and the reason when it cannot be written.
    /// </summary>
    public static bool TrySave(string subfolder, string baseName, string extension, byte[] bytes, out string path, out string error)
    {
        string folder = Path.Combine(Location(), subfolder);
        path = "";
        error = "";
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; ; n++)
            {
                string candidate = Path.Combine(folder, (n == 1 ? baseName : $"{baseName} ({n})") + extension);
                try
                {
                    using var file = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write);
                    file.Write(bytes);
                    path = candidate;
                    return true;
                }
                catch (IOException) when (File.Exists(candidate) && n < 1000) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            path = folder;
            Log.Warning($"Could not save a picture in {folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>Characters that cannot stand in a file name on any desktop, and control characters, replaced by a blank.</summary>
    public static string SafeFileName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i]) || Array.IndexOf(s_forbidden, chars[i]) >= 0) chars[i] = ' ';
        string safe = new string(chars).Trim().TrimStart('.').Trim();
        return safe.Length == 0 ? "picture" : safe;
    }

    static readonly char[] s_forbidden = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };

    static string Home() => Configuration.Get("HOME") is { Length: > 0 } home
        ? home
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string ExpandHome(string value)
    {
        if (value == "$HOME" || value == "~") return Home();
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(Home(), value[6..]);
        if (value.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(Home(), value[2..]);
        return value;
    }

    // user-dirs.dirs holds shell lines such as XDG_PICTURES_DIR="$HOME/Pictures"; only "$HOME/…" and absolute paths count
    static string? FromUserDirs()
    {
        string config = Configuration.Get("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(Home(), ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith(PICTURES_VARIABLE + "=", StringComparison.Ordinal)) continue;
                string value = line[(PICTURES_VARIABLE.Length + 1)..].Trim();
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                if (value.StartsWith("$HOME", StringComparison.Ordinal) || Path.IsPathRooted(value)) return ExpandHome(value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {file}: {e.Message}");
        }
        return null;
    }
}
