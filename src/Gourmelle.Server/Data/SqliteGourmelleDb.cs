using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.data;

/// <summary>The database on SQLite (migrations in Data/Migrations/Sqlite).</summary>
internal sealed class SqliteGourmelleDb : GourmelleDb
{
    public SqliteGourmelleDb(DbContextOptions<SqliteGourmelleDb> options) : base(options) { }
}
