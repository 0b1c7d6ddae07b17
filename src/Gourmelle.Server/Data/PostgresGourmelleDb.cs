using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.data;

/// <summary>The database on PostgreSQL (migrations in Data/Migrations/Postgres).</summary>
internal sealed class PostgresGourmelleDb : GourmelleDb
{
    public PostgresGourmelleDb(DbContextOptions<PostgresGourmelleDb> options) : base(options) { }
}
