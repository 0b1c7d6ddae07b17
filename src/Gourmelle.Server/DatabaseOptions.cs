namespace com.quorvane.server;

public enum DatabaseProvider
{
    Sqlite,
    Postgres,
}

/// <summary>Which database the server uses: a SQLite file (path or connection string) or a PostgreSQL connection string.</summary>
public sealed record DatabaseOptions(DatabaseProvider Provider, string ConnectionString)
{
    public static DatabaseOptions Sqlite(string path) => new(DatabaseProvider.Sqlite, path);
    public static DatabaseOptions Postgres(string connectionString) => new(DatabaseProvider.Postgres, connectionString);

    /// <summary>Parses "sqlite:PATH" or "postgres:CONNSTR".</summary>
    public static DatabaseOptions Parse(string value)
    {
        if (value.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase)) return Sqlite(value["sqlite:".Length..]);
        if (value.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase)) return Postgres(value["postgres:".Length..]);
        throw new ArgumentException("--db must be sqlite:PATH or postgres:CONNSTR");
    }

    /// <summary>The SQLite file's path, from a plain path or a connection string's data source.</summary>
    internal string SqlitePath => ConnectionString.Contains('=')
        ? new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(ConnectionString).DataSource
        : ConnectionString;

    /// <summary>host:port/database of a PostgreSQL connection string, without the role's password.</summary>
    internal string PostgresAddress
    {
        get
        {
            try
            {
                var b = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString);
                return $"{b.Host ?? "localhost"}:{b.Port}/{b.Database ?? b.Username}";
            }
            catch (ArgumentException)
            {
                return "(an unreadable connection string)";
            }
        }
    }

    public override string ToString() => Provider == DatabaseProvider.Sqlite ? "sqlite:" + ConnectionString : "postgres";
}
