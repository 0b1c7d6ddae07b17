using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Npgsql;

namespace com.quorvane.server.data;

/// <summary>
/// Opens database contexts and runs units of work in transactions. Correctness comes from the transactions and
/// constraints; on SQLite the writes of this process also go through one queue, for speed (see WriteAsync).
/// </summary>
internal sealed class Db : IDisposable
{
    private readonly IDbContextFactory<GourmelleDb> _factory;
    private const int MaxBatch = 128;
    private readonly Channel<IWriteJob>? _writes;
    private readonly Task _writer = Task.CompletedTask;
    private readonly Task _checkpointer = Task.CompletedTask;
    private readonly CancellationTokenSource _stop = new();
    private int _disposed;

    /// <summary>The SQLite log's size at which the writer restarts it, and the size it is cut back to then.</summary>
    public const long DefaultLogLimitBytes = 64L * 1024 * 1024;
    private readonly long _logLimitBytes;
    private readonly TimeSpan _checkpointEvery;
    private int _restartWanted;

    /// <param name="options">the database</param>
    /// <param name="logLimitBytes">SQLite: the write-ahead log's size at which it is restarted (tests make it small)</param>
    /// <param name="checkpointEvery">SQLite: how often the log is copied into the file; null: twice a second</param>
    public Db(DatabaseOptions options, long logLimitBytes = DefaultLogLimitBytes, TimeSpan? checkpointEvery = null)
    {
        Provider = options.Provider;
        _logLimitBytes = logLimitBytes;
        _checkpointEvery = checkpointEvery ?? TimeSpan.FromMilliseconds(500);
        if (options.Provider == DatabaseProvider.Sqlite)
        {
            _sqlitePath = options.SqlitePath;
            if (IsTransient(options))
                throw new ServerStartException(StartFailure.Database, "--db",
                    "--db: an in-memory or unnamed SQLite database keeps nothing between its connections; name a file (sqlite:PATH)");
            var o = new DbContextOptionsBuilder<SqliteGourmelleDb>()
                .UseSqlite(SqliteConnectionString(options.ConnectionString))
                .AddInterceptors(new SqlitePragmaInterceptor(logLimitBytes))
                .ConfigureWarnings(TrustTheMigrations)
                .Options;
            _factory = new FactoryAdapter<SqliteGourmelleDb>(new PooledDbContextFactory<SqliteGourmelleDb>(o, 256));
            _writes = Channel.CreateUnbounded<IWriteJob>(new UnboundedChannelOptions { SingleReader = true });
            _writer = Task.Run(WriteLoopAsync);
            _checkpointer = Task.Run(CheckpointLoopAsync);
        }
        else
        {
            var o = new DbContextOptionsBuilder<PostgresGourmelleDb>()
                .UseNpgsql(PostgresConnectionString(options.ConnectionString))
                .ConfigureWarnings(TrustTheMigrations)
                .Options;
            _factory = new FactoryAdapter<PostgresGourmelleDb>(new PooledDbContextFactory<PostgresGourmelleDb>(o, 256));
        }
    }

    public DatabaseProvider Provider { get; }

    private readonly string? _sqlitePath;

    /// <summary>"sqlite:" with no path or ":memory:" give every connection a database of its own, which the schema never reaches.</summary>
    private static bool IsTransient(DatabaseOptions options)
    {
        var path = options.SqlitePath.Trim();
        if (path.Length == 0 || path.Equals(":memory:", StringComparison.OrdinalIgnoreCase)) return true;
        return options.ConnectionString.Contains('=')
            && new SqliteConnectionStringBuilder(options.ConnectionString).Mode == SqliteOpenMode.Memory;
    }

    public GourmelleDb Create() => _factory.CreateDbContext();

    /// <summary>
    /// Before a start applies migrations, EF compares the model with the last migration's, which means building the
    /// whole model from OnModelCreating (half a second, where the compiled model takes a few milliseconds). The
    /// model cannot change between builds, so that comparison is a test (DatabaseModelTests), not a start-up step.
    /// </summary>
    private static void TrustTheMigrations(WarningsConfigurationBuilder w) => w.Ignore(RelationalEventId.PendingModelChangesWarning);

    /// <summary>
    /// Brings the schema up to date; on SQLite also switches the file to WAL and checks it quickly
    /// (<see cref="SqliteFileCheck"/>): a damaged file stops the start.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var db = Create();
        if (Provider == DatabaseProvider.Sqlite)
        {
            SqliteFileCheck.Header(_sqlitePath!);
            await db.Database.OpenConnectionAsync(ct);
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
            if (!await CreatedNewFileAsync(db, ct) && !await AllMigrationsAppliedAsync(db, ct)) await db.Database.MigrateAsync(ct);
            await SqliteFileCheck.ContentAsync((SqliteConnection)db.Database.GetDbConnection(), _sqlitePath!, ct);
            return;
        }
        await db.Database.MigrateAsync(ct);
    }

    /// <summary>
    /// Gives an empty SQLite file its schema from NewDatabase.sql: the whole SQLite migration set as one script, as
    /// `dotnet ef migrations script` writes it (history rows included). EF's migrator makes the same schema (a test
    /// compares the two) but spends half a second of a first start compiling its own code. False, with nothing
    /// done, when the file is not empty.
    /// </summary>
    private static async Task<bool> CreatedNewFileAsync(GourmelleDb db, CancellationToken ct)
    {
        var connection = (SqliteConnection)db.Database.GetDbConnection();
        if (await CountSchemaObjectsAsync(connection, null, ct) > 0) return false;
        await using var tx = connection.BeginTransaction(deferred: false);
        // asked again under the write lock: another process on the same file may have been first
        if (await CountSchemaObjectsAsync(connection, tx, ct) > 0) return false;
        await using var create = connection.CreateCommand();
        create.Transaction = tx;
        create.CommandText = NewDatabaseScript();
        await create.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    private static async Task<long> CountSchemaObjectsAsync(SqliteConnection connection, SqliteTransaction? tx, CancellationToken ct)
    {
        await using var count = connection.CreateCommand();
        count.Transaction = tx;
        count.CommandText = "SELECT count(*) FROM sqlite_master";
        return (long)(await count.ExecuteScalarAsync(ct))!;
    }

    private static string NewDatabaseScript()
    {
        using var stream = typeof(Db).Assembly.GetManifestResourceStream(NewDatabaseResource)
            ?? throw new InvalidOperationException($"{NewDatabaseResource} is not built into the server");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private const string NewDatabaseResource = "Gourmelle.Server.NewDatabase.sql";

    /// <summary>
    /// Whether the SQLite file's history already lists every migration: read with plain SQL, since EF's own reading
    /// of it (GetPendingMigrations) first builds a model of the history table, which costs a quarter of a second at
    /// start. When in doubt (no history table yet) the answer is false and EF migrates as usual.
    /// </summary>
    private static async Task<bool> AllMigrationsAppliedAsync(GourmelleDb db, CancellationToken ct)
    {
        var connection = db.Database.GetDbConnection();
        await using var exists = connection.CreateCommand();
        exists.CommandText = $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{HistoryTable}'";
        if (Convert.ToInt64(await exists.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0) return false;
        var applied = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        await using (var read = connection.CreateCommand())
        {
            read.CommandText = $"SELECT \"MigrationId\" FROM \"{HistoryTable}\"";
            await using var rows = await read.ExecuteReaderAsync(ct);
            while (await rows.ReadAsync(ct)) applied.Add(rows.GetString(0));
        }
        return db.Database.GetMigrations().All(applied.Contains);
    }

    /// <summary>EF's history table (the name is EF's default, which the server keeps).</summary>
    internal const string HistoryTable = "__EFMigrationsHistory";

    /// <summary>Runs <paramref name="work"/> without an explicit transaction (single reads).</summary>
    public async Task<T> ReadAsync<T>(Func<GourmelleDb, Task<T>> work)
    {
        await using var db = Create();
        return await work(db);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it; an exception rolls all of it back. On
    /// PostgreSQL each call is its own transaction, and serialization failures and deadlocks are retried a few
    /// times. On SQLite, which has a single writer, calls that arrive together share one transaction (group
    /// commit), each inside its own savepoint: each is still all-or-nothing and sees the ones before it, and its
    /// task completes only once the shared transaction has committed. A unit's work runs once: a unit that fails
    /// is rolled back to its savepoint alone, and a commit that fails fails every unit of the batch, none of them
    /// run again (their work may have counted something outside the transaction).
    /// </summary>
    public Task<T> WriteAsync<T>(Func<GourmelleDb, Task<T>> work, CancellationToken ct = default)
    {
        if (_writes == null) return WriteAloneAsync(work, ct);
        var job = new WriteJob<T>(work);
        if (!_writes.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(Db));
        return job.Task;
    }

    /// <summary>
    /// A write that is one statement: on SQLite a unit of the writer's batch like any other; on PostgreSQL run
    /// without an explicit transaction (the statement is one already), which saves the round trips of BEGIN and COMMIT.
    /// </summary>
    public async Task<T> WriteStatementAsync<T>(Func<GourmelleDb, Task<T>> statement)
    {
        if (_writes != null) return await WriteAsync(statement);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var db = Create();
                return await statement(db);
            }
            catch (Exception e) when (attempt < 4 && IsTransient(e))
            {
                await Task.Delay(5 * (attempt + 1));
            }
        }
    }

    private async Task<T> WriteAloneAsync<T>(Func<GourmelleDb, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var db = Create();
                await using var tx = await db.Database.BeginTransactionAsync(ct);
                var result = await work(db);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < 4 && IsTransient(e))
            {
                await Task.Delay(5 * (attempt + 1), ct);
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<IWriteJob>(MaxBatch);
        SqliteWriter? writer = null;
        while (await _writes!.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var job)) batch.Add(job);
            if (batch.Count == 0) continue;
            if (Interlocked.Exchange(ref _restartWanted, 0) == 1) await RestartLogAsync();
            try
            {
                writer ??= await SqliteWriter.OpenAsync(Create());
            }
            catch (Exception e)
            {
                foreach (var job in batch) job.Complete(e);
                continue;
            }
            if (!await RunBatchAsync(writer, batch))
            {
                // the connection may be unusable after a failed commit or rollback: the next batch opens another
                await writer.DisposeAsync();
                writer = null;
            }
        }
        if (writer != null) await writer.DisposeAsync();
    }

    /// <summary>
    /// The writer's own context and connection, kept open from batch to batch: commands it runs again and again
    /// (the savepoints, the vote) are prepared once on it, not again for every unit.
    /// </summary>
    private sealed class SqliteWriter(GourmelleDb db) : IAsyncDisposable
    {
        public GourmelleDb Db { get; } = db;
        private SqliteCommand? _save, _release, _rollback;

        public static async Task<SqliteWriter> OpenAsync(GourmelleDb db)
        {
            // units get savepoints of ours; EF's own, around every SaveChanges inside a transaction, would double them
            db.Database.AutoSavepointsEnabled = false;
            await db.Database.OpenConnectionAsync();
            return new SqliteWriter(db);
        }

        public void Save(SqliteTransaction tx) => Run(ref _save, "SAVEPOINT unit", tx);
        public void Release(SqliteTransaction tx) => Run(ref _release, "RELEASE unit", tx);
        public void RollBack(SqliteTransaction tx) => Run(ref _rollback, "ROLLBACK TO unit", tx);

        private void Run(ref SqliteCommand? command, string sql, SqliteTransaction tx)
        {
            command ??= ((SqliteConnection)Db.Database.GetDbConnection()).CreateCommand();
            command.CommandText = sql;
            command.Transaction = tx;
            command.ExecuteNonQuery();
        }

        public async ValueTask DisposeAsync()
        {
            _save?.Dispose();
            _release?.Dispose();
            _rollback?.Dispose();
            try { await Db.Database.CloseConnectionAsync(); }
            catch (Exception) { /* a broken connection closes anyway */ }
            await Db.DisposeAsync();
        }
    }

    /// <summary>Runs the units in one transaction, each in a savepoint, and completes them; false when the batch failed as a whole.</summary>
    private static async Task<bool> RunBatchAsync(SqliteWriter writer, List<IWriteJob> batch)
    {
        var db = writer.Db;
        try
        {
            await using var tx = await db.Database.BeginTransactionAsync();
            var sqlite = (SqliteTransaction)tx.GetDbTransaction();
            foreach (var job in batch)
            {
                writer.Save(sqlite);
                try
                {
                    await job.RunAsync(db);
                }
                catch (Exception e)
                {
                    job.Failed = e;
                    writer.RollBack(sqlite);
                }
                finally
                {
                    db.ChangeTracker.Clear();
                }
                writer.Release(sqlite);
            }
            await tx.CommitAsync();
            foreach (var job in batch) job.Complete(null);
            return true;
        }
        catch (Exception e)
        {
            db.ChangeTracker.Clear();
            foreach (var job in batch) job.Complete(e);
            return false;
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the database file twice a second, beside the writer (a passive checkpoint
    /// never blocks it), so that commits stay short. A passive checkpoint copies, but the log only starts over from
    /// its beginning when no reader is using it at the moment of a write, which under steady load never happens: so
    /// once the log has grown past its limit, the writer is asked to restart it (<see cref="RestartLogAsync"/>).
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_checkpointEvery, _stop.Token);
                await using var db = Create();
                await db.Database.OpenConnectionAsync(_stop.Token);
                await using var checkpoint = db.Database.GetDbConnection().CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                await using var result = await checkpoint.ExecuteReaderAsync(_stop.Token);
                // busy, frames in the log, frames copied
                if (await result.ReadAsync(_stop.Token) && result.GetInt64(1) * PageSize(db) >= _logLimitBytes)
                    Interlocked.Exchange(ref _restartWanted, 1);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception)
            {
                // a busy moment; the next round catches up
            }
        }
    }

    private long _pageSize;

    private long PageSize(GourmelleDb db)
    {
        if (_pageSize > 0) return _pageSize;
        using var page = db.Database.GetDbConnection().CreateCommand();
        page.CommandText = "PRAGMA page_size;";
        return _pageSize = Convert.ToInt64(page.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Between two batches of the writer (so nothing of ours waits for the write lock): copies the rest of the log
    /// and waits for the readers still on it to finish, which takes milliseconds since every read is short; readers
    /// that start meanwhile read the database file. The next commit then writes the log from its beginning, and
    /// journal_size_limit cuts the file back to the limit.
    /// </summary>
    private async Task RestartLogAsync()
    {
        try
        {
            await using var db = Create();
            await db.Database.ExecuteSqlRawAsync("PRAGMA wal_checkpoint(RESTART);");
        }
        catch (Exception)
        {
            // busy (another process's long read): the next round asks again
        }
    }

    private interface IWriteJob
    {
        Exception? Failed { get; set; }
        Task RunAsync(GourmelleDb db);
        void Complete(Exception? batchFailure);
    }

    private sealed class WriteJob<T>(Func<GourmelleDb, Task<T>> work) : IWriteJob
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;
        public Exception? Failed { get; set; }

        public async Task RunAsync(GourmelleDb db) => _result = await work(db);

        public void Complete(Exception? batchFailure)
        {
            if (Failed != null) _done.TrySetException(Failed);
            else if (batchFailure != null) _done.TrySetException(batchFailure);
            else _done.TrySetResult(_result);
        }
    }

    public Task WriteAsync(Func<GourmelleDb, Task> work, CancellationToken ct = default) =>
        WriteAsync(async db => { await work(db); return true; }, ct);

    private int _damaged;

    /// <summary>
    /// What readiness reports: "ok" when a small read of the schema succeeds, "failing" when it does not (a
    /// PostgreSQL server gone away), "damaged" once any use of the database met a damaged file (that does not heal).
    /// </summary>
    public async Task<string> ProbeAsync(CancellationToken ct)
    {
        if (Volatile.Read(ref _damaged) == 1) return contracts.ReadinessResponse.DatabaseDamaged;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(3));
            await using var db = Create();
            await db.Database.ExecuteSqlRawAsync($"SELECT count(*) FROM \"{HistoryTable}\"", timeout.Token);
            return contracts.ReadinessResponse.DatabaseOk;
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            NoteFailure(e);
            return Volatile.Read(ref _damaged) == 1 ? contracts.ReadinessResponse.DatabaseDamaged : contracts.ReadinessResponse.DatabaseFailing;
        }
    }

    /// <summary>Remembers a failure that shows the database file is damaged, for readiness; true when it was one.</summary>
    public bool NoteFailure(Exception e)
    {
        if (!IsDamage(e)) return false;
        Interlocked.Exchange(ref _damaged, 1);
        return true;
    }

    /// <summary>SQLite's "database disk image is malformed" and "file is not a database"; PostgreSQL's data and index corruption.</summary>
    public static bool IsDamage(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SqliteException s && (s.SqliteErrorCode == 11 || s.SqliteErrorCode == 26)) return true;
            if (x is PostgresException p && (p.SqlState == "XX001" || p.SqlState == "XX002")) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a failure means that the database cannot be reached or is not serving (stopped, starting, gone
    /// away mid-request, its pool waiting past its time-out), rather than a fault of the request.
    /// </summary>
    public static bool IsUnavailable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is PostgresException p)
                return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                       || p.SqlState == "53300";
            if (x is NpgsqlException n && (n.IsTransient || n.InnerException is System.Net.Sockets.SocketException or TimeoutException or IOException)) return true;
            if (x is NpgsqlException { InnerException: null } && x.Message.Contains("Exception while", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static bool IsUniqueViolation(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SqliteException s && s.SqliteErrorCode == 19) return true;
            if (x is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation) return true;
        }
        return false;
    }

    private static bool IsTransient(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is PostgresException p &&
                (p.SqlState == PostgresErrorCodes.SerializationFailure || p.SqlState == PostgresErrorCodes.DeadlockDetected))
                return true;
            if (x is SqliteException s && (s.SqliteErrorCode == 5 || s.SqliteErrorCode == 6)) return true;
        }
        return false;
    }

    /// <summary>
    /// Defaults the operator's connection string can override. A bounded pool: a burst of requests queues for a
    /// connection instead of running PostgreSQL out of connection slots (100 by default, shared with everything
    /// else). Short time-outs (5 seconds to connect or to wait for a pooled connection, 15 for a command): when the
    /// database is gone, requests fail fast with 503 rather than hang. Statements prepared once per connection.
    /// Commits wait for the log flush (PostgreSQL's default): an acknowledged vote, claim or balance change survives
    /// a crash of the database. An operator may still trade that away with `Options=-c synchronous_commit=off`.
    /// </summary>
    internal static string PostgresConnectionString(string connectionString)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys
            .Cast<string>().Select(k => k.Replace(" ", "").ToLowerInvariant()).ToHashSet();
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("maximumpoolsize") && !given.Contains("maxpoolsize")) b.MaxPoolSize = 32;
        if (!given.Contains("timeout")) b.Timeout = 5;
        if (!given.Contains("commandtimeout")) b.CommandTimeout = 15;
        if (!given.Contains("maxautoprepare")) b.MaxAutoPrepare = 32;
        return b.ConnectionString;
    }

    private static string SqliteConnectionString(string pathOrConnectionString)
    {
        var b = pathOrConnectionString.Contains('=')
            ? new SqliteConnectionStringBuilder(pathOrConnectionString)
            : new SqliteConnectionStringBuilder { DataSource = pathOrConnectionString };
        b.Pooling = true;
        b.DefaultTimeout = 30;
        return b.ToString();
    }

    public void Dispose()
    {
        // a start that fails part-way disposes the database itself, and its container may again
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _writes?.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(10));
        _stop.Cancel();
        try { _checkpointer.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        if (Provider == DatabaseProvider.Sqlite)
        {
            // leave a small file behind: fold the whole log in once nothing else runs
            try
            {
                using var db = Create();
                db.Database.ExecuteSqlRaw("PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (Exception) { }
        }
        _stop.Dispose();
        if (Provider == DatabaseProvider.Sqlite) SqliteConnection.ClearAllPools();
    }

    private sealed class FactoryAdapter<T>(IDbContextFactory<T> inner) : IDbContextFactory<GourmelleDb> where T : GourmelleDb
    {
        public GourmelleDb CreateDbContext() => inner.CreateDbContext();
    }
}
