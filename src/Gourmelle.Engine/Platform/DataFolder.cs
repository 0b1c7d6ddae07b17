namespace com.quorvane.engine.platform;

/// <summary>
/// Whether the game can keep the player's data in a folder: it must be a folder (made when missing)
/// that the game may write in. Asked before the engine starts, so that a folder that cannot be used
/// is told to the player in a window instead of ending the game before it opens.
/// </summary>
public static class DataFolder
{
    /// <summary>Null when <paramref name="folder"/> can be used (it exists afterwards); otherwise why not, in words for the player.</summary>
    public static string? Problem(string folder)
    {
        if (File.Exists(folder)) return "it is a file, not a folder";
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent)) return $"\"{Path.GetFileName(parent)}\" in its path is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException)
        {
            return "the game may not create it";
        }
        catch (IOException e)
        {
            return $"it cannot be made ({e.Message})";
        }
        string probe = Path.Combine(folder, $".write-test-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "the game may not write in it";
        }
        catch (IOException e)
        {
            return $"the game cannot write in it ({e.Message})";
        }
    }
}

/// <summary>The data folder an engine was started with cannot be used; <see cref="reason"/> says why.</summary>
public sealed class DataFolderException(string folder, string reason)
    : Exception($"The data folder {folder} cannot be used: {reason}.")
{
    public string folder { get; } = folder;
    public string reason { get; } = reason;
}
