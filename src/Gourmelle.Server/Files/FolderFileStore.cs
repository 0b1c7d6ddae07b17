/*
 * Keeps each photo as a file one folder below the root, with the relative path as its stored name.
 * SaveAsync makes that name and returns it, OpenAsync and DeleteAsync turn it back into a full
 * path through PathOf, and WrittenBeforeAsync rebuilds it from the folders on disk.
 */
using com.quorvane.server.api;

namespace com.quorvane.server.files;

/// <summary>Photo files on local disk, under random names in two-letter sub-folders. Names never come from input.</summary>
internal sealed class FolderFileStore : IFileStore
{
    private readonly string _root;

    public FolderFileStore(ServerOptions options)
    {
        _root = Path.GetFullPath(options.ResolvedFilesDirectory);
        Directory.CreateDirectory(_root);
        // a folder that cannot be written in would otherwise show only at the first upload
        var probe = Path.Combine(_root, ".write-test-" + Ids.New());
        File.WriteAllBytes(probe, []);
        File.Delete(probe);
    }

    public async Task<string> SaveAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        var name = IFileStore.NewName();
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // CreateNew throws if the name is taken, so an existing photo is not overwritten.
        await using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            await f.WriteAsync(bytes, ct);
        return name;
    }

    /// <summary>Stored names of the files last written before <paramref name="before"/>.</summary>
    public Task<IReadOnlyList<string>> WrittenBeforeAsync(DateTimeOffset before)
    {
        // ToList finishes the directory walk here, so a caller can delete files while going
        // through the list.
        IReadOnlyList<string> list = Enumerate(before).ToList();
        return Task.FromResult(list);
    }

    private IEnumerable<string> Enumerate(DateTimeOffset before)
    {
        foreach (var folder in Directory.EnumerateDirectories(_root))
        foreach (var file in Directory.EnumerateFiles(folder, "*.jpg"))
            if (File.GetLastWriteTimeUtc(file) < before.UtcDateTime)
                yield return Path.Combine(Path.GetFileName(folder), Path.GetFileName(file));
    }

    public Task<Stream?> OpenAsync(string storedName)
    {
        var path = PathOf(storedName);
        // A missing file gives null; otherwise the caller has to dispose the stream.
        Stream? stream = File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true) : null;
        return Task.FromResult(stream);
    }

    public Task DeleteAsync(string storedName)
    {
        // File.Delete accepts a missing file, but a missing sub-folder raises
        // DirectoryNotFoundException, which is an IOException.
        try { File.Delete(PathOf(storedName)); }
        catch (IOException) { /* gone already */ }
        return Task.CompletedTask;
    }

    private string PathOf(string storedName)
    {
        var path = Path.GetFullPath(Path.Combine(_root, storedName));
        // GetFullPath has already resolved any "..", and the added separator keeps out sibling
        // folders: with root /data/photos, /data/photos2/a.jpg is refused.
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidOperationException("bad stored name");
        return path;
    }
}
