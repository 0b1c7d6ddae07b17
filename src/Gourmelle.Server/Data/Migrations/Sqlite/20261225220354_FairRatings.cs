/*
 * Adds the columns and the table that hold rating results, pair timing and sides, and a voting
 * weight per account. Existing rows are kept: columns whose past values cannot be known become
 * null, the others take a fixed default. Rolling back discards these values, and applying it again
 * brings back only nulls and defaults.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace com.quorvane.server.data.migrations.sqlite
{
    /// <inheritdoc />
    public partial class FairRatings : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Nullable, so votes already stored read as having no known issue time rather than a
            // false time of 0.
            migrationBuilder.AddColumn<long>(
                name: "IssuedAt",
                table: "votes",
                type: "INTEGER",
                nullable: true);

            migrationBuilder.AddColumn<bool>(
                name: "PickedLeft",
                table: "votes",
                type: "INTEGER",
                nullable: true);

            migrationBuilder.AddColumn<long>(
                name: "IssuedAt",
                table: "vote_issues",
                type: "INTEGER",
                nullable: true);

            // SQLite has no boolean type: true is stored as 1 and false as 0, and null stays
            // distinct from false for pairs whose side was not recorded.
            migrationBuilder.AddColumn<bool>(
                name: "LowOnLeft",
                table: "vote_issues",
                type: "INTEGER",
                nullable: true);

            // SQLite refuses to add a NOT NULL column without a non-null default, so this and the
            // next three columns each name one, which existing rows take.
            migrationBuilder.AddColumn<int>(
                name: "PairsOut",
                table: "photos",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);

            migrationBuilder.AddColumn<float>(
                name: "Score",
                table: "photos",
                type: "REAL",
                nullable: false,
                defaultValue: 0f);

            // Starts at 1 rather than 0, as in the Photo class, so a photo not yet fitted does not
            // look like one whose score is known exactly.
            migrationBuilder.AddColumn<float>(
                name: "ScoreError",
                table: "photos",
                type: "REAL",
                nullable: false,
                defaultValue: 1f);

            migrationBuilder.AddColumn<float>(
                name: "VoteWeight",
                table: "accounts",
                type: "REAL",
                nullable: false,
                defaultValue: 1f);

            migrationBuilder.CreateTable(
                name: "rating_marks",
                columns: table => new
                {
                    SceneId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    FittedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // A scene has at most one mark, so a later fit has to replace the row rather
                    // than add another.
                    table.PrimaryKey("PK_rating_marks", x => x.SceneId);
                });

            // A partial index: an account with weight 0.5 has an entry, one at the default 1 has
            // none, which keeps it small. SQLite uses it only for queries whose condition implies
            // VoteWeight < 1.
            migrationBuilder.CreateIndex(
                name: "IX_accounts_VoteWeight",
                table: "accounts",
                column: "VoteWeight",
                filter: "\"VoteWeight\" < 1");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "rating_marks");

            // Goes before the VoteWeight column is dropped below, because both its key and its
            // filter refer to that column.
            migrationBuilder.DropIndex(
                name: "IX_accounts_VoteWeight",
                table: "accounts");

            migrationBuilder.DropColumn(
                name: "IssuedAt",
                table: "votes");

            migrationBuilder.DropColumn(
                name: "PickedLeft",
                table: "votes");

            migrationBuilder.DropColumn(
                name: "IssuedAt",
                table: "vote_issues");

            migrationBuilder.DropColumn(
                name: "LowOnLeft",
                table: "vote_issues");

            migrationBuilder.DropColumn(
                name: "PairsOut",
                table: "photos");

            migrationBuilder.DropColumn(
                name: "Score",
                table: "photos");

            migrationBuilder.DropColumn(
                name: "ScoreError",
                table: "photos");

            migrationBuilder.DropColumn(
                name: "VoteWeight",
                table: "accounts");
        }
    }
}
