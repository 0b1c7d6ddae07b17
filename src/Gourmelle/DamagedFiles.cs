using com.quorvane.engine.core;
using com.quorvane.engine.platform;
using com.quorvane.foodgame.ui;
using com.quorvane.server;

namespace com.quorvane.app;

/// <summary>
/// Starts the embedded server, and when it refuses its own files (a damaged database, a signing key
/// that is no key) moves them aside and starts it afresh, once for each, telling the log and the
/// player. A hosted server is left to its operator: only the game's own server in the player's data
/// folder is mended this way.
/// </summary>
internal static class DamagedFiles
{
    /// <summary>Files SQLite keeps beside a database, which belong to it and go aside with it.</summary>
    static readonly string[] DatabaseCompanions = ["-wal", "-shm", "-journal"];

    public static async Task<RunningServer> StartAsync(ServerOptions options)
    {
        var mended = new HashSet<StartFailure>();
        while (true)
        {
            try
            {
                return await GourmelleServer.StartAsync(options).ConfigureAwait(false);
            }
            catch (ServerStartException e) when (e.Path is not null && Mendable(e.Failure) && mended.Add(e.Failure))
            {
                // a file that cannot be moved would fail the same way again
                if (!SetAside(e, options)) throw;
            }
        }
    }

    static bool Mendable(StartFailure failure) => failure is StartFailure.DatabaseDamaged or StartFailure.SigningKey;

    static bool SetAside(ServerStartException e, ServerOptions options)
    {
        string path = e.Path!;
        if (e.Failure == StartFailure.SigningKey)
        {
            if (DataFile.SetAside(path, "Embedded server signing key", e.Message, "the server makes a new one; nothing of the player's is lost") is null) return false;
            PlayerNotices.Post(new PlayerNotice("NOTICE_DAMAGED_KEY_TITLE", "NOTICE_DAMAGED_KEY_MESSAGE"));
            return true;
        }

        // the player's photos, votes and prizes are in this file, and the photos' pictures in the files folder:
        // they go aside together, so that a copy restored later finds its pictures
        string? aside = DataFile.SetAside(path, "Embedded server database", e.Message,
            "the server starts on a fresh one; the player's photos, votes and prizes on it are in the moved file");
        if (aside is null) return false;
        foreach (var suffix in DatabaseCompanions)
            MoveIfThere(path + suffix, aside + suffix);
        MoveIfThere(options.FilesDirectory ?? Path.Combine(options.DataDirectory, "files"), aside + "-files");
        PlayerNotices.Post(new PlayerNotice("NOTICE_DAMAGED_DATABASE_TITLE", "NOTICE_DAMAGED_DATABASE_MESSAGE", aside));
        return true;
    }

    static void MoveIfThere(string from, string to)
    {
        try
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else if (File.Exists(from)) File.Move(from, to);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{from} could not be moved beside the damaged database ({x.Message}).");
        }
    }
}
