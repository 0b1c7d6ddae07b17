/*
 * Maps the server's entities to tables, keys, column lengths and indexes once, in terms that both
 * SQLite and PostgreSQL accept. Callers reach rows through the set properties, while EF Core runs
 * OnModelCreating when a context type is first used and caches the model for that type, so the
 * mapping must not depend on the state of one instance. Tables refer to each other by plain string
 * ids with no relationship configured here, so code that deletes or links rows has to keep both
 * sides in step itself. A change to the mapping reaches a database through a migration for each
 * provider.
 */
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.data;

/// <summary>The server's database. One model for both providers; each provider has its own subclass and migration set.</summary>
internal abstract class GourmelleDb : DbContext
{
    /// <summary>
    /// Takes the untyped DbContextOptions so that each provider's subclass can hand over its own
    /// DbContextOptions&lt;T&gt; through the one base constructor.
    /// </summary>
    protected GourmelleDb(DbContextOptions options) : base(options) { }

    /// <summary>
    /// These properties hold no state: Set&lt;T&gt;() returns the set that the context itself keeps
    /// for T. Table names come from ToTable below, so renaming a property here does not rename a
    /// table.
    /// </summary>
    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<AuthToken> AuthTokens => Set<AuthToken>();
    public DbSet<SceneStateRow> SceneStates => Set<SceneStateRow>();
    public DbSet<UploadTicket> UploadTickets => Set<UploadTicket>();
    public DbSet<Upload> Uploads => Set<Upload>();
    public DbSet<Photo> Photos => Set<Photo>();
    public DbSet<VoteIssue> VoteIssues => Set<VoteIssue>();
    public DbSet<Vote> Votes => Set<Vote>();
    public DbSet<Comment> Comments => Set<Comment>();
    public DbSet<PhotoLike> Likes => Set<PhotoLike>();
    public DbSet<PushMessage> PushMessages => Set<PushMessage>();
    public DbSet<AnalyticsRecord> Analytics => Set<AnalyticsRecord>();
    public DbSet<AnalyticsBatchRecord> AnalyticsBatches => Set<AnalyticsBatchRecord>();
    public DbSet<StoredFile> StoredFiles => Set<StoredFile>();
    public DbSet<Lease> Leases => Set<Lease>();
    public DbSet<RatingMark> RatingMarks => Set<RatingMark>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        // Account ids are 32 characters at most here and in the tables that refer to an account,
        // so these lengths must change together. PostgreSQL rejects a longer value, while SQLite
        // stores it without complaint.
        b.Entity<Account>(e =>
        {
            e.ToTable("accounts");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.DeviceId).HasMaxLength(128);
            e.Property(x => x.UserName).HasMaxLength(32);
            e.Property(x => x.PasswordHash).HasMaxLength(100);
            e.Property(x => x.DisplayName).HasMaxLength(64);
            // The database, not a prior lookup, settles a race between two sign-ups: the second
            // insert with the same value fails in SaveChanges.
            e.HasIndex(x => x.DeviceId).IsUnique();
            e.HasIndex(x => x.UserName).IsUnique();
            e.HasIndex(x => x.IsCommunity);
            // the rating fit reads the few weighed-down voters
            e.Property(x => x.VoteWeight).HasDefaultValue(1.0f);
            // A partial index: a weight of 0.5 is in it, the default 1.0 is not, so it stays small
            // while most voters keep the default. A query must itself ask for weights below 1 to
            // use it. The quoted column name is raw SQL and must follow a rename of the property.
            e.HasIndex(x => x.VoteWeight).HasFilter("\"VoteWeight\" < 1");
        });
        b.Entity<AuthToken>(e =>
        {
            e.ToTable("auth_tokens");
            e.HasKey(x => x.Hash);
            e.Property(x => x.Hash).HasMaxLength(64);
            e.Property(x => x.AccountId).HasMaxLength(32);
            // Finds the tokens of one account without a scan; the lookup by hash is already served
            // by the primary key.
            e.HasIndex(x => x.AccountId);
        });
        b.Entity<SceneStateRow>(e =>
        {
            e.ToTable("scene_states");
            // With AccountId first, the key also serves reading all scenes of one account, but not
            // all accounts of one scene.
            e.HasKey(x => new { x.AccountId, x.SceneId });
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.Property(x => x.SceneId).HasMaxLength(128);
        });
        b.Entity<UploadTicket>(e =>
        {
            e.ToTable("upload_tickets");
            e.HasKey(x => x.Hash);
            e.Property(x => x.Hash).HasMaxLength(64);
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.HasIndex(x => x.ExpiresAt);
        });
        b.Entity<Upload>(e =>
        {
            e.ToTable("uploads");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.Property(x => x.StoredName).HasMaxLength(80);
            e.Property(x => x.PhotoId).HasMaxLength(32);
            // Together with the unique UploadId on photos this keeps uploads and photos one to
            // one, seen from either side.
            e.HasIndex(x => x.PhotoId).IsUnique();
            e.HasIndex(x => x.AccountId);
        });
        b.Entity<Photo>(e =>
        {
            e.ToTable("photos");
            e.HasKey(x => x.Id);
            e.Property(x => x.Id).HasMaxLength(32);
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.Property(x => x.AuthorName).HasMaxLength(64);
            e.Property(x => x.SceneId).HasMaxLength(128);
            e.Property(x => x.Filter).HasMaxLength(128);
            e.Property(x => x.UploadId).HasMaxLength(32);
            e.HasIndex(x => x.AccountId);
            e.HasIndex(x => x.UploadId).IsUnique();
            // Equality column first, range column second: ready photos whose voting ends before a
            // given time lie side by side in the index.
            e.HasIndex(x => new { x.IsReady, x.VotingEndsAt });
            // not on Comparisons: every vote changes it, and an index on it would be rewritten with every vote
            e.HasIndex(x => new { x.SceneId, x.IsReady });
            // EF Core leaves this column out of an insert while the property holds its type's
            // default value, so a new photo with an error of 0 is stored with 1.
            e.Property(x => x.ScoreError).HasDefaultValue(1.0f);
        });
        b.Entity<VoteIssue>(e =>
        {
            e.ToTable("vote_issues");
            e.HasKey(x => x.Id);
            e.Property(x => x.VoterId).HasMaxLength(32);
            e.Property(x => x.PhotoLowId).HasMaxLength(32);
            e.Property(x => x.PhotoHighId).HasMaxLength(32);
            e.Property(x => x.BatchId).HasMaxLength(32);
            // The columns are compared as they stand, so (v, a, b) and (v, b, a) are different
            // keys. One row per pair holds only if writers put the two photo ids in a fixed order.
            e.HasIndex(x => new { x.VoterId, x.PhotoLowId, x.PhotoHighId }).IsUnique();
            e.HasIndex(x => new { x.VoterId, x.BatchId });
            // the clean-up removes expired, unjudged pairs
            e.HasIndex(x => x.ExpiresAt);
        });
        b.Entity<Vote>(e =>
        {
            e.ToTable("votes");
            e.HasKey(x => x.Id);
            e.Property(x => x.VoterId).HasMaxLength(32);
            e.Property(x => x.SceneId).HasMaxLength(128);
            e.Property(x => x.WinnerId).HasMaxLength(32);
            e.Property(x => x.LoserId).HasMaxLength(32);
            e.Property(x => x.PhotoLowId).HasMaxLength(32);
            e.Property(x => x.PhotoHighId).HasMaxLength(32);
            e.HasIndex(x => new { x.VoterId, x.PhotoLowId, x.PhotoHighId }).IsUnique();
            // the rating fit reads a scene's votes since its oldest running photo was entered
            e.HasIndex(x => new { x.SceneId, x.CastAt });
        });
        b.Entity<Comment>(e =>
        {
            e.ToTable("comments");
            e.HasKey(x => x.Id);
            e.Property(x => x.PhotoId).HasMaxLength(32);
            e.Property(x => x.AuthorId).HasMaxLength(32);
            e.Property(x => x.AuthorName).HasMaxLength(64);
            e.Property(x => x.Message).HasMaxLength(200);
            // Allows one comment per author and photo; a second insert fails instead of adding a
            // row.
            e.HasIndex(x => new { x.PhotoId, x.AuthorId }).IsUnique();
        });
        b.Entity<PhotoLike>(e =>
        {
            e.ToTable("likes");
            e.HasKey(x => new { x.PhotoId, x.AccountId });
            e.Property(x => x.PhotoId).HasMaxLength(32);
            e.Property(x => x.AccountId).HasMaxLength(32);
        });
        b.Entity<PushMessage>(e =>
        {
            e.ToTable("push_messages");
            e.HasKey(x => x.Id);
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.Property(x => x.Method).HasMaxLength(64);
            e.HasIndex(x => new { x.AccountId, x.DeliveredAt });
        });
        b.Entity<AnalyticsRecord>(e =>
        {
            e.ToTable("analytics");
            e.HasKey(x => x.Id);
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.Property(x => x.Service).HasMaxLength(100);
            e.Property(x => x.Name).HasMaxLength(100);
        });
        b.Entity<AnalyticsBatchRecord>(e =>
        {
            e.ToTable("analytics_batches");
            // The same batch id can be recorded once per account, so a batch that is sent again
            // shows up as a key conflict.
            e.HasKey(x => new { x.AccountId, x.BatchId });
            e.Property(x => x.AccountId).HasMaxLength(32);
            e.Property(x => x.BatchId).HasMaxLength(64);
            e.HasIndex(x => x.ReceivedAt);
        });
        b.Entity<StoredFile>(e =>
        {
            e.ToTable("stored_files");
            e.HasKey(x => x.Name);
            // Same length as Upload.StoredName; keep the two equal.
            e.Property(x => x.Name).HasMaxLength(80);
            e.HasIndex(x => x.CreatedAt);
        });
        b.Entity<RatingMark>(e =>
        {
            e.ToTable("rating_marks");
            e.HasKey(x => x.SceneId);
            e.Property(x => x.SceneId).HasMaxLength(128);
        });
        b.Entity<Lease>(e =>
        {
            e.ToTable("leases");
            // One row per lease name, so of two nodes that insert the same name at once, one
            // fails. No concurrency token is set, so an update through SaveChanges matches the row
            // on Name alone.
            e.HasKey(x => x.Name);
            e.Property(x => x.Name).HasMaxLength(64);
            e.Property(x => x.Holder).HasMaxLength(128);
        });
    }
}
