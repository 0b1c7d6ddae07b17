/*
 * Creates a PostgreSQL database with a random name for a load run and drops it afterwards. Both
 * methods connect with the caller's connection string; CreateAsync returns options pointing at the
 * new database and the name that DropAsync needs later.
 */
using Npgsql;
using com.quorvane.server;

namespace com.quorvane.loadtest;

/// <summary>A throw-away database for one run.</summary>
internal static class PostgresDatabase
{
    public static async Task<(DatabaseOptions, string)> CreateAsync(string connectionString)
    {
        var name = "gourmelle_load_" + Guid.NewGuid().ToString("N")[..8];
        await using (var c = new NpgsqlConnection(connectionString))
        {
            await c.OpenAsync();
            // An identifier cannot be a command parameter, so the name is put into the text; it
            // consists only of lower-case letters, digits and underscores and needs no quoting.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return (DatabaseOptions.Postgres(new NpgsqlConnectionStringBuilder(connectionString) { Database = name }.ConnectionString), name);
    }

    public static async Task DropAsync(string connectionString, string name)
    {
        NpgsqlConnection.ClearAllPools();
        // an autovacuum worker may still be in the fresh database; try again shortly
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // Connects to the caller's own database, since PostgreSQL refuses to drop the one
                // a session is using.
                await using var c = new NpgsqlConnection(connectionString);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException) when (attempt < 5)
            {
                // Attempts 0 to 4 wait here, about a second in total; a sixth failure is passed on
                // to the caller.
                await Task.Delay(200);
            }
        }
    }
}
