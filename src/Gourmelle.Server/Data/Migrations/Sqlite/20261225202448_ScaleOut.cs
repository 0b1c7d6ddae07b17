/*
 * Adds the leases and stored_files tables, and indexes that let votes, vote issues, analytics
 * batches and stored files be searched by time. It needs analytics_batches to exist already, so it
 * has to run after the migration that creates that table, and be rolled back before it.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace com.quorvane.server.data.migrations.sqlite
{
    /// <inheritdoc />
    public partial class ScaleOut : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // The two-column index created below also leads with SceneId, so it still serves
            // lookups by scene alone and this one would only add work to each vote insert.
            migrationBuilder.DropIndex(
                name: "IX_votes_SceneId",
                table: "votes");

            migrationBuilder.CreateTable(
                name: "leases",
                columns: table => new
                {
                    Name = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Holder = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    ExpiresAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One row per Name means that two holders inserting the same lease cannot both
                    // succeed; the second hits the key.
                    table.PrimaryKey("PK_leases", x => x.Name);
                });

            migrationBuilder.CreateTable(
                name: "stored_files",
                columns: table => new
                {
                    Name = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    Bytes = table.Column<byte[]>(type: "BLOB", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_stored_files", x => x.Name);
                });

            // Within one scene the entries are ordered by CastAt, so a scene's votes from a given
            // time on are one contiguous range of the index.
            migrationBuilder.CreateIndex(
                name: "IX_votes_SceneId_CastAt",
                table: "votes",
                columns: new[] { "SceneId", "CastAt" });

            migrationBuilder.CreateIndex(
                name: "IX_vote_issues_ExpiresAt",
                table: "vote_issues",
                column: "ExpiresAt");

            migrationBuilder.CreateIndex(
                name: "IX_analytics_batches_ReceivedAt",
                table: "analytics_batches",
                column: "ReceivedAt");

            migrationBuilder.CreateIndex(
                name: "IX_stored_files_CreatedAt",
                table: "stored_files",
                column: "CreatedAt");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The index on stored_files needs no drop of its own, because it goes with its table;
            // the other three sit on tables that stay and are dropped by name.
            migrationBuilder.DropTable(
                name: "leases");

            migrationBuilder.DropTable(
                name: "stored_files");

            migrationBuilder.DropIndex(
                name: "IX_votes_SceneId_CastAt",
                table: "votes");

            migrationBuilder.DropIndex(
                name: "IX_vote_issues_ExpiresAt",
                table: "vote_issues");

            migrationBuilder.DropIndex(
                name: "IX_analytics_batches_ReceivedAt",
                table: "analytics_batches");

            migrationBuilder.CreateIndex(
                name: "IX_votes_SceneId",
                table: "votes",
                column: "SceneId");
        }
    }
}
