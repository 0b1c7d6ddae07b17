using Npgsql;

namespace com.quorvane.server.tests.support;

/// <summary>
/// The PostgreSQL server of the test run, from GOURMELLE_TEST_POSTGRES (a connection string to a database the
/// tests may create databases from). Each test server gets a database of its own, dropped afterwards.
/// </summary>
internal static class Postgres
{
    public const string Variable = "GOURMELLE_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static void SkipUnlessConfigured(DbKind kind) =>
        Skip.If(kind == DbKind.Postgres && ConnectionString == null, $"{Variable} is not set");

    public static async Task<string> CreateDatabaseAsync()
    {
        var name = "gourmelle_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // test classes run side by side, each with its own server: keep every pool small
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name, MaxPoolSize = 8 }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        // an autovacuum worker may still be in the fresh database; try again shortly
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var c = new NpgsqlConnection(ConnectionString);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException) when (attempt < 5)
            {
                await Task.Delay(200);
            }
            catch (PostgresException)
            {
                // a role without pg_signal_backend cannot end a lingering autovacuum: leave the database behind
                return;
            }
        }
    }
}
