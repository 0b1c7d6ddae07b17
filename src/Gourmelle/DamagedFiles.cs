using com.quorvane.engine.core;
using com.quorvane.engine.platform;
using com.quorvane.foodgame.ui;
using com.quorvane.server;

namespace com.quorvane.app;

/// <summary>
/// Starts the embedded server, and when it refuses its own files (a damaged database, a signing key
/// that is no key, a file where its files folder belongs) moves them aside and starts it afresh, once
/// for each kind, telling the log and, when the player's data is concerned, the player. A hosted
/// server is left to its operator: only the game's own server in the player's data folder is
/// mended this way.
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
            catch (ServerStartException e) when (e.Path is { } path && Mendable(e.Failure, path) && mended.Add(e.Failure))
            {
                // a file that cannot be moved would fail the same way again
                if (!SetAside(e, path, options)) throw;
            }
        }
    }

    /// <summary>A damaged database or key, or the wrong kind of entry in the place of the files folder or the database.</summary>
    static bool Mendable(StartFailure failure, string path) => failure switch
    {
        StartFailure.DatabaseDamaged or StartFailure.SigningKey => true,
        StartFailure.Folder => File.Exists(path),
        StartFailure.DatabaseUnopenable => Directory.Exists(path),
        _ => false,
    };

    static bool SetAside(ServerStartException e, string path, ServerOptions options)
    {
        if (e.Failure is StartFailure.Folder or StartFailure.DatabaseUnopenable)
        {
            // nothing of the player's can be in a file where a folder belongs, or the other way round
            return DataFile.SetAside(path, "Embedded server file", e.Message, "the server starts without it") is not null;
        }
        if (e.Failure == StartFailure.SigningKey)
        {
            if (DataFile.SetAside(path, "Embedded server signing key", e.Message, "the server makes a new one; nothing of the player's is lost") is null) return false;
            PlayerNotices.Post(new PlayerNotice("NOTICE_DAMAGED_KEY_TITLE", "NOTICE_DAMAGED_KEY_MESSAGE"));
            return true;
        }

        // a damaged database: the player's photos, votes and prizes are in it, and their pictures in the files folder;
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
