using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace com.quorvane.server.data;

/// <summary>Lets `dotnet ef migrations add` build the SQLite context without a running server.</summary>
internal sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteGourmelleDb>
{
    public SqliteGourmelleDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteGourmelleDb>()
            .UseSqlite("Data Source=design.db", o => o.MigrationsAssembly(typeof(SqliteGourmelleDb).Assembly.FullName))
            .Options);
}

/// <summary>Lets `dotnet ef migrations add` build the PostgreSQL context without a database.</summary>
internal sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresGourmelleDb>
{
    public PostgresGourmelleDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresGourmelleDb>()
            .UseNpgsql("Host=localhost;Database=design")
            .Options);
}
