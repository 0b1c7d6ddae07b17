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

    public override string ToString() => Provider == DatabaseProvider.Sqlite ? "sqlite:" + ConnectionString : "postgres";
}
