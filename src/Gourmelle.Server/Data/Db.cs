using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Npgsql;

namespace com.quorvane.server.data;

/// <summary>
/// Opens database contexts and runs units of work in transactions. On SQLite, write transactions of this process
/// queue on an async gate instead of spinning on SQLITE_BUSY; correctness still comes from the transactions and
/// constraints, the gate only keeps waiting writers from burning time in the busy handler.
/// </summary>
internal sealed class Db : IDisposable
{
    private readonly IDbContextFactory<GourmelleDb> _factory;
    private readonly SemaphoreSlim? _writeGate;

    public Db(DatabaseOptions options)
    {
        Provider = options.Provider;
        if (options.Provider == DatabaseProvider.Sqlite)
        {
            var o = new DbContextOptionsBuilder<SqliteGourmelleDb>()
                .UseSqlite(SqliteConnectionString(options.ConnectionString))
                .AddInterceptors(new SqlitePragmaInterceptor())
                .Options;
            _factory = new FactoryAdapter<SqliteGourmelleDb>(new PooledDbContextFactory<SqliteGourmelleDb>(o, 256));
            _writeGate = new SemaphoreSlim(1, 1);
        }
        else
        {
            var o = new DbContextOptionsBuilder<PostgresGourmelleDb>()
                .UseNpgsql(PostgresConnectionString(options.ConnectionString))
                .Options;
            _factory = new FactoryAdapter<PostgresGourmelleDb>(new PooledDbContextFactory<PostgresGourmelleDb>(o, 256));
        }
    }

    public DatabaseProvider Provider { get; }

    public GourmelleDb Create() => _factory.CreateDbContext();

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var db = Create();
        if (Provider == DatabaseProvider.Sqlite)
        {
            await db.Database.OpenConnectionAsync(ct);
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        }
        await db.Database.MigrateAsync(ct);
    }

    /// <summary>Runs <paramref name="work"/> without an explicit transaction (single reads).</summary>
    public async Task<T> ReadAsync<T>(Func<GourmelleDb, Task<T>> work)
    {
        await using var db = Create();
        return await work(db);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. An exception rolls everything back.
    /// PostgreSQL serialization failures and deadlocks are retried a few times.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<GourmelleDb, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (_writeGate != null) await _writeGate.WaitAsync(ct);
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
                // retried below
            }
            finally
            {
                _writeGate?.Release();
            }
            await Task.Delay(5 * (attempt + 1), ct);
        }
    }

    public Task WriteAsync(Func<GourmelleDb, Task> work, CancellationToken ct = default) =>
        WriteAsync(async db => { await work(db); return true; }, ct);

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
    /// A bounded pool unless the operator chose one: a burst of requests then queues for a connection instead of
    /// running PostgreSQL out of connection slots (100 by default, shared with everything else on the server).
    /// </summary>
    private static string PostgresConnectionString(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
            b.MaxPoolSize = 32;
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
        _writeGate?.Dispose();
        if (Provider == DatabaseProvider.Sqlite) SqliteConnection.ClearAllPools();
    }

    private sealed class FactoryAdapter<T>(IDbContextFactory<T> inner) : IDbContextFactory<GourmelleDb> where T : GourmelleDb
    {
        public GourmelleDb CreateDbContext() => inner.CreateDbContext();
    }
}
