using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace com.quorvane.server.data;

/// <summary>
/// WAL with synchronous=NORMAL: a commit no longer waits for an fsync; a power cut may lose the last
/// transactions but never corrupts the file. No connection checkpoints on its own: <see cref="Db"/> checkpoints in
/// the background, so the writer never stops for the copy and its fsync. The settings belong to the native connection, so they are applied
/// once per native connection, not on every open from the pool.
/// </summary>
/// <remarks>
/// journal_size_limit: when the log starts over (after the restart checkpoints that <see cref="Db"/> asks for), the
/// file is cut back to that size, instead of staying as large as it ever grew.
/// </remarks>
internal sealed class SqlitePragmaInterceptor(long logLimitBytes) : DbConnectionInterceptor
{
    private readonly string Pragmas = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={logLimitBytes};";
    private static readonly ConditionalWeakTable<object, object> Done = new();

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        if (!FirstOpen(connection)) return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = Pragmas;
        cmd.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        if (!FirstOpen(connection)) return;
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = Pragmas;
        await cmd.ExecuteNonQueryAsync(cancellationToken);
    }

    private static bool FirstOpen(DbConnection connection)
    {
        var handle = (connection as SqliteConnection)?.Handle;
        if (handle == null) return true;
        return Done.TryAdd(handle, handle);
    }
}
