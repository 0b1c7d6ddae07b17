using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace com.quorvane.server.data;

/// <summary>
/// The start's quick look at a SQLite file, cheap on a large one: the header, the length its header promises, a
/// full quick check only on a small file (every player's own database is one), otherwise the first and last rows
/// of every table, and a write that is rolled back. A damaged file stops the start naming it, rather than failing
/// some requests later with "malformed".
/// </summary>
internal static class SqliteFileCheck
{
    /// <summary>Files up to this size get SQLite's quick check, which reads every page (a few milliseconds per MB).</summary>
    public const long FullCheckBytes = 16L * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    /// <summary>Before the file is opened: nothing, an empty file, or a header that fits the file's length.</summary>
    public static void Header(string path)
    {
        if (!File.Exists(path)) return;
        long length;
        Span<byte> header = stackalloc byte[100];
        int read;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            length = f.Length;
            if (length == 0) return;
            read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read < header.Length || !header[..16].SequenceEqual(Magic)) throw StartFailures.Damaged(path, "it does not begin as a SQLite database");
        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]) is var p && p == 1 ? 65536 : p;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) throw StartFailures.Damaged(path, "its header names no valid page size");
        var changeCounter = BinaryPrimitives.ReadUInt32BigEndian(header[24..]);
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header[28..]);
        var validFor = BinaryPrimitives.ReadUInt32BigEndian(header[92..]);
        // the page count is the header's own only when it was written with the change counter; and a log or journal
        // still to be applied may hold pages that the file does not have yet
        if (validFor != changeCounter || pages == 0 || HasContent(path + "-wal") || HasContent(path + "-journal")) return;
        if (length < (long)pages * pageSize)
            throw StartFailures.Damaged(path, $"it is {length} bytes, shorter than its {pages} pages of {pageSize} bytes: cut off");
    }

    /// <summary>Once the schema is in place, on the start's connection.</summary>
    public static async Task ContentAsync(SqliteConnection connection, string path, CancellationToken ct)
    {
        if (new FileInfo(path).Length <= FullCheckBytes)
        {
            await using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            var result = (string?)await check.ExecuteScalarAsync(ct);
            if (result != "ok") throw StartFailures.Damaged(path, result ?? "the quick check found it damaged");
        }
        else
        {
            var tables = new List<string>();
            await using (var list = connection.CreateCommand())
            {
                list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
                await using var rows = await list.ExecuteReaderAsync(ct);
                while (await rows.ReadAsync(ct)) tables.Add(rows.GetString(0));
            }
            // the leftmost and rightmost paths through each table's tree: where a file cut or overwritten shows first
            foreach (var table in tables)
            {
                await using var probe = connection.CreateCommand();
                var name = table.Replace("\"", "\"\"");
                probe.CommandText = $"SELECT * FROM \"{name}\" LIMIT 1; SELECT * FROM \"{name}\" ORDER BY rowid DESC LIMIT 1;";
                await using var rows = await probe.ExecuteReaderAsync(ct);
                do { while (await rows.ReadAsync(ct)) { } } while (await rows.NextResultAsync(ct));
            }
        }
        // a file that can be read but not written would fail only at the first write
        await using var tx = connection.BeginTransaction(deferred: false);
        await using var write = connection.CreateCommand();
        write.Transaction = tx;
        write.CommandText = $"INSERT INTO \"{Db.HistoryTable}\" (\"MigrationId\", \"ProductVersion\") VALUES ('(start write test)', '')";
        await write.ExecuteNonQueryAsync(ct);
        await tx.RollbackAsync(ct);
    }

    private static bool HasContent(string path) => File.Exists(path) && new FileInfo(path).Length > 0;
}
