/*
 * Creates the analytics_batches table, one row per account and batch id with a count and a receipt
 * time, and drops it with its rows on rollback.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace com.quorvane.server.data.migrations.sqlite
{
    /// <inheritdoc />
    public partial class AnalyticsBatches : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "analytics_batches",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    BatchId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Count = table.Column<int>(type: "INTEGER", nullable: false),
                    ReceivedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The key spans both columns, so two accounts may use the same BatchId, while
                    // a second insert of one pair fails on the constraint. AccountId leads, so
                    // rows are found quickly by account, not by BatchId alone.
                    table.PrimaryKey("PK_analytics_batches", x => new { x.AccountId, x.BatchId });
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "analytics_batches");
        }
    }
}
