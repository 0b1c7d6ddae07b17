/*
 * Creates the first twelve tables of the SQLite database with their indexes, and drops them again
 * on the way back. EF Core runs Up when the migration is applied and records it in the database's
 * migration history, so an edit here does not reach a database that has already run it; a schema
 * change belongs in a new migration. Up creates the tables first because an index needs its table.
 * No table declares a foreign key, so the order among the tables is free, and deleting a row
 * leaves the rows that refer to it in place.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace com.quorvane.server.data.migrations.sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite does not enforce maxLength on TEXT columns, so lengths have to be checked
            // before saving. DeviceId, UserName and PasswordHash may be null, so an account can
            // exist without either kind of sign-in data. LockedUntil may not, so an account that
            // is not locked still stores a number there. No column has a default, which means an
            // insert must supply every value that is not nullable.
            migrationBuilder.CreateTable(
                name: "accounts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    DeviceId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: true),
                    UserName = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true),
                    PasswordHash = table.Column<string>(type: "TEXT", maxLength: 100, nullable: true),
                    DisplayName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Coins = table.Column<int>(type: "INTEGER", nullable: false),
                    Gems = table.Column<int>(type: "INTEGER", nullable: false),
                    FtueState = table.Column<int>(type: "INTEGER", nullable: false),
                    PlateCount = table.Column<int>(type: "INTEGER", nullable: false),
                    Generation = table.Column<int>(type: "INTEGER", nullable: false),
                    IsCommunity = table.Column<bool>(type: "INTEGER", nullable: false),
                    FailedSignIns = table.Column<int>(type: "INTEGER", nullable: false),
                    LockedUntil = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_accounts", x => x.Id);
                });

            // The table gets no index beyond its key: inserts stay cheap, but a query by account
            // or event name reads the whole table. Time is a floating-point number and ReceivedAt
            // an integer, so do not compare them without checking their units.
            migrationBuilder.CreateTable(
                name: "analytics",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Service = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    Parameters = table.Column<string>(type: "TEXT", nullable: true),
                    Time = table.Column<double>(type: "REAL", nullable: false),
                    ReceivedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_analytics", x => x.Id);
                });

            // The hash itself is the key, so a token is found with one key lookup and the same
            // hash cannot be stored twice. ExpiresAt has no index, so selecting tokens by expiry
            // scans the table.
            migrationBuilder.CreateTable(
                name: "auth_tokens",
                columns: table => new
                {
                    Hash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ExpiresAt = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_auth_tokens", x => x.Hash);
                });

            // Autoincrement keeps SQLite from reusing the id of a deleted row: after rows 1 to 5,
            // deleting 5 makes the next id 6, not 5 again. AuthorName is stored with the comment,
            // so changing the account's DisplayName does not by itself change it here.
            migrationBuilder.CreateTable(
                name: "comments",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PhotoId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AuthorId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AuthorName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Message = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_comments", x => x.Id);
                });

            // A row carries nothing but the pair of ids, so a like is expressed by the row's
            // existence and taken back by deleting it.
            migrationBuilder.CreateTable(
                name: "likes",
                columns: table => new
                {
                    PhotoId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false)
                },
                constraints: table =>
                {
                    // The pair as key stops an account from liking the same photo twice. PhotoId
                    // comes first, so the likes of one photo are quick to find; those given by one
                    // account are not.
                    table.PrimaryKey("PK_likes", x => new { x.PhotoId, x.AccountId });
                });

            // Several columns repeat what could be worked out elsewhere: PropCount beside
            // PropsJson, Likes beside the likes table, Comparisons and Wins beside votes. They can
            // be read without parsing or counting, but the schema does not keep them in step, so
            // code that changes one side must change the other. The star columns are not nullable,
            // so a photo without a result still holds a number. PropsJson has no length limit.
            migrationBuilder.CreateTable(
                name: "photos",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AuthorName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    SceneId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Filter = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    PropsJson = table.Column<string>(type: "TEXT", nullable: false),
                    PropCount = table.Column<int>(type: "INTEGER", nullable: false),
                    Timer = table.Column<long>(type: "INTEGER", nullable: false),
                    UploadId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SpentCoins = table.Column<int>(type: "INTEGER", nullable: false),
                    SpentGems = table.Column<int>(type: "INTEGER", nullable: false),
                    SubmittedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    VotingEndsAt = table.Column<long>(type: "INTEGER", nullable: false),
                    IsReady = table.Column<bool>(type: "INTEGER", nullable: false),
                    FinalStars = table.Column<float>(type: "REAL", nullable: false),
                    ProvisionalStars = table.Column<float>(type: "REAL", nullable: false),
                    Comparisons = table.Column<int>(type: "INTEGER", nullable: false),
                    Wins = table.Column<int>(type: "INTEGER", nullable: false),
                    Likes = table.Column<int>(type: "INTEGER", nullable: false),
                    Claimed = table.Column<bool>(type: "INTEGER", nullable: false),
                    PaidCoins = table.Column<int>(type: "INTEGER", nullable: false),
                    PaidGems = table.Column<int>(type: "INTEGER", nullable: false),
                    IsCommunity = table.Column<bool>(type: "INTEGER", nullable: false),
                    PlateNumber = table.Column<int>(type: "INTEGER", nullable: false),
                    Generation = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_photos", x => x.Id);
                });

            // DeliveredAt is the one nullable time here: a message can be stored before it has a
            // delivery time, and null tells that state apart from any real time.
            migrationBuilder.CreateTable(
                name: "push_messages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Method = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Payload = table.Column<string>(type: "TEXT", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    DeliveredAt = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_push_messages", x => x.Id);
                });

            // State is stored as a plain integer, so the numbers already saved fix the meaning of
            // each value; renumbering them in code would change the meaning of existing rows.
            migrationBuilder.CreateTable(
                name: "scene_states",
                columns: table => new
                {
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SceneId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    State = table.Column<int>(type: "INTEGER", nullable: false),
                    SubmitTime = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One row per account and scene, so saving a state again has to update the
                    // row; a second insert for the same pair fails.
                    table.PrimaryKey("PK_scene_states", x => new { x.AccountId, x.SceneId });
                });

            // Used is kept apart from ExpiresAt, so a ticket can be marked as spent while its row
            // stays until it is removed.
            migrationBuilder.CreateTable(
                name: "upload_tickets",
                columns: table => new
                {
                    Hash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ExpiresAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Used = table.Column<bool>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_upload_tickets", x => x.Hash);
                });

            // PhotoId is nullable because an upload can be stored before a photo refers to it.
            // photos.UploadId is not nullable, so the upload's id has to be known when the photo
            // row is inserted.
            migrationBuilder.CreateTable(
                name: "uploads",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    StoredName = table.Column<string>(type: "TEXT", maxLength: 80, nullable: false),
                    Size = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<long>(type: "INTEGER", nullable: false),
                    PhotoId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_uploads", x => x.Id);
                });

            // Judged and ExpiresAt are independent columns: a pair can be past its time and
            // judged, or past its time and still open, and a query has to test both to tell these
            // apart.
            migrationBuilder.CreateTable(
                name: "vote_issues",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    VoterId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PhotoLowId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PhotoHighId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    BatchId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    ExpiresAt = table.Column<long>(type: "INTEGER", nullable: false),
                    Judged = table.Column<bool>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_vote_issues", x => x.Id);
                });

            // WinnerId and LoserId hold the outcome, PhotoLowId and PhotoHighId the pair that the
            // unique index below works on. A key on winner and loser would let one voter store
            // both (a, b) and (b, a) for the same two photos.
            migrationBuilder.CreateTable(
                name: "votes",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    VoterId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SceneId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    WinnerId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    LoserId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PhotoLowId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PhotoHighId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CastAt = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_votes", x => x.Id);
                });

            // SQLite treats nulls as distinct in a unique index, so any number of accounts may
            // have no DeviceId, while two accounts with the same one are refused.
            migrationBuilder.CreateIndex(
                name: "IX_accounts_DeviceId",
                table: "accounts",
                column: "DeviceId",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_accounts_IsCommunity",
                table: "accounts",
                column: "IsCommunity");

            // The comparison is SQLite's default, which is case-sensitive: "Anna" and "anna" count
            // as two names unless the code brings them to one form before saving.
            migrationBuilder.CreateIndex(
                name: "IX_accounts_UserName",
                table: "accounts",
                column: "UserName",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_auth_tokens_AccountId",
                table: "auth_tokens",
                column: "AccountId");

            // Also serves reading the comments of one photo, since PhotoId is the leading column;
            // that is why PhotoId needs no index of its own.
            migrationBuilder.CreateIndex(
                name: "IX_comments_PhotoId_AuthorId",
                table: "comments",
                columns: new[] { "PhotoId", "AuthorId" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_photos_AccountId",
                table: "photos",
                column: "AccountId");

            // IsReady is stored as 0 or 1. For IsReady = 1 and VotingEndsAt up to 5000, SQLite
            // jumps to the ready rows and reads them in order of time until it passes 5000.
            migrationBuilder.CreateIndex(
                name: "IX_photos_IsReady_VotingEndsAt",
                table: "photos",
                columns: new[] { "IsReady", "VotingEndsAt" });

            // SceneId leads, so the index serves a search by scene with or without the IsReady
            // test.
            migrationBuilder.CreateIndex(
                name: "IX_photos_SceneId_IsReady",
                table: "photos",
                columns: new[] { "SceneId", "IsReady" });

            // An upload can back one photo only; submitting the same upload twice fails on the
            // second insert. UploadId is not nullable, so the rule covers every photo.
            migrationBuilder.CreateIndex(
                name: "IX_photos_UploadId",
                table: "photos",
                column: "UploadId",
                unique: true);

            // Nulls are indexed too in SQLite, so the rows of one account with no DeliveredAt are
            // found without reading those already delivered.
            migrationBuilder.CreateIndex(
                name: "IX_push_messages_AccountId_DeliveredAt",
                table: "push_messages",
                columns: new[] { "AccountId", "DeliveredAt" });

            // Lets expired tickets be selected by time without a scan, whichever account they
            // belong to.
            migrationBuilder.CreateIndex(
                name: "IX_upload_tickets_ExpiresAt",
                table: "upload_tickets",
                column: "ExpiresAt");

            migrationBuilder.CreateIndex(
                name: "IX_uploads_AccountId",
                table: "uploads",
                column: "AccountId");

            // Uploads with a null PhotoId do not collide with each other; the limit of one upload
            // per photo starts once PhotoId is set.
            migrationBuilder.CreateIndex(
                name: "IX_uploads_PhotoId",
                table: "uploads",
                column: "PhotoId",
                unique: true);

            // Finds the pairs of one batch for one voter. It is not unique, since a batch may hold
            // several pairs.
            migrationBuilder.CreateIndex(
                name: "IX_vote_issues_VoterId_BatchId",
                table: "vote_issues",
                columns: new[] { "VoterId", "BatchId" });

            // A voter can be issued a given pair once as long as its row exists; after the row is
            // deleted, the same pair can be inserted again.
            migrationBuilder.CreateIndex(
                name: "IX_vote_issues_VoterId_PhotoLowId_PhotoHighId",
                table: "vote_issues",
                columns: new[] { "VoterId", "PhotoLowId", "PhotoHighId" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_votes_SceneId",
                table: "votes",
                column: "SceneId");

            // Refuses a second vote by the same voter on the same pair even when two requests
            // arrive together. It holds apart from vote_issues, so removing an issue row does not
            // open the pair for another vote.
            migrationBuilder.CreateIndex(
                name: "IX_votes_VoterId_PhotoLowId_PhotoHighId",
                table: "votes",
                columns: new[] { "VoterId", "PhotoLowId", "PhotoHighId" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Going back deletes the tables with all their rows, so it is a way to empty a
            // database, not to undo a change without loss. SQLite drops a table's indexes along
            // with it, which is why no index is dropped by name.
            migrationBuilder.DropTable(
                name: "accounts");

            migrationBuilder.DropTable(
                name: "analytics");

            migrationBuilder.DropTable(
                name: "auth_tokens");

            migrationBuilder.DropTable(
                name: "comments");

            migrationBuilder.DropTable(
                name: "likes");

            migrationBuilder.DropTable(
                name: "photos");

            migrationBuilder.DropTable(
                name: "push_messages");

            migrationBuilder.DropTable(
                name: "scene_states");

            migrationBuilder.DropTable(
                name: "upload_tickets");

            migrationBuilder.DropTable(
                name: "uploads");

            migrationBuilder.DropTable(
                name: "vote_issues");

            // A table added to Up needs its drop here as well; otherwise it survives the way back
            // and applying Up again fails because the table already exists.
            migrationBuilder.DropTable(
                name: "votes");
        }
    }
}
