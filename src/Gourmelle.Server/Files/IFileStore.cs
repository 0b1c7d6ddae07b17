using com.quorvane.server.api;

namespace com.quorvane.server.files;

/// <summary>
/// Where photo files are kept: a folder of this node (<see cref="FolderFileStore"/>) or the database
/// (<see cref="DatabaseFileStore"/>, `--files db`, which every node of a cluster reads). A file is saved before
/// the upload row that names it, so a stop in between leaves a file that the worker's sweep removes.
/// </summary>
internal interface IFileStore
{
    /// <summary>Saves the bytes under a new random name and returns it.</summary>
    Task<string> SaveAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct);

    /// <summary>The file's bytes, or null when it is gone.</summary>
    Task<Stream?> OpenAsync(string storedName);

    Task DeleteAsync(string storedName);

    /// <summary>Stored names of the files written before <paramref name="before"/>, for the sweep of files no upload names.</summary>
    Task<IReadOnlyList<string>> WrittenBeforeAsync(DateTimeOffset before);

    /// <summary>A random name in a two-letter sub-folder ("ab/ab…jpg"); names never come from input.</summary>
    static string NewName()
    {
        var id = Ids.New().Replace('-', 'x').Replace('_', 'y');
        return Path.Combine(id[..2], id + ".jpg");
    }
}
