using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.files;

/// <summary>
/// Photo files kept in the database (`--files db`): every node reads every photo without a shared disk, and the
/// files are backed up with the rest of the data. A photo is at most 5 MB; a row holds it whole.
/// </summary>
internal sealed class DatabaseFileStore(Db db, ServerOptions options) : IFileStore
{
    public async Task<string> SaveAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        var name = IFileStore.NewName();
        var copy = bytes.ToArray();
        var now = options.Time.NowMs();
        await db.WriteAsync(async x =>
        {
            x.StoredFiles.Add(new StoredFile { Name = name, Bytes = copy, CreatedAt = now });
            await x.SaveChangesAsync(ct);
        }, ct);
        return name;
    }

    public async Task<Stream?> OpenAsync(string storedName)
    {
        var bytes = await db.ReadAsync(x => x.StoredFiles.AsNoTracking().Where(f => f.Name == storedName).Select(f => f.Bytes).FirstOrDefaultAsync());
        return bytes == null ? null : new MemoryStream(bytes, writable: false);
    }

    public Task DeleteAsync(string storedName) =>
        db.WriteAsync(x => x.StoredFiles.Where(f => f.Name == storedName).ExecuteDeleteAsync());

    public async Task<IReadOnlyList<string>> WrittenBeforeAsync(DateTimeOffset before)
    {
        var ms = before.ToUnixTimeMilliseconds();
        return await db.ReadAsync(x => x.StoredFiles.AsNoTracking().Where(f => f.CreatedAt < ms).Select(f => f.Name).ToListAsync());
    }
}
