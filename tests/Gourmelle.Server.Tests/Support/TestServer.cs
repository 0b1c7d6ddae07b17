using com.quorvane.server.data;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.tests.support;

/// <summary>
/// The real server on loopback over real HTTP, with its data in a temp folder (a SQLite file, or a fresh
/// PostgreSQL database), a hand-moved clock and the background worker run only when the test asks.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _dir;
    private readonly DbKind _kind;
    private readonly Action<ServerOptions>? _configure;
    private string? _postgres;
    private bool _community;

    private TestServer(DbKind kind, Action<ServerOptions>? configure)
    {
        _kind = kind;
        _configure = configure;
        _dir = Path.Combine(Path.GetTempPath(), "gourmelle-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_dir);
        Content.Write(ContentDir);
    }

    public ManualTime Time { get; } = new(Start);
    public CapturingLogs Logs { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public string ContentDir => Path.Combine(_dir, "content");
    public string GalleryDir => Path.Combine(_dir, "gallery");
    public string DataDir => Path.Combine(_dir, "data");
    public string? PostgresConnectionString => _postgres;
    public Uri BaseAddress => Server.BaseAddress;
    public IServiceProvider Services => Server.Services;

    /// <param name="community">run the simulated players (off by default, so tests see only their own players)</param>
    /// <param name="gallery">seed-gallery photos to write first</param>
    public static async Task<TestServer> StartAsync(DbKind kind = DbKind.Sqlite, bool community = false, int gallery = 0,
        Action<ServerOptions>? configure = null)
    {
        var t = new TestServer(kind, configure);
        if (gallery > 0) Jpegs.WriteGallery(t.GalleryDir, gallery);
        if (kind == DbKind.Postgres) t._postgres = await Postgres.CreateDatabaseAsync();
        t._community = community;
        await t.BootAsync();
        return t;
    }

    private async Task BootAsync()
    {
        var options = ServerOptions.Embedded(DataDir);
        options.Database = _kind == DbKind.Postgres ? DatabaseOptions.Postgres(_postgres!) : options.Database;
        options.ContentDirectory = ContentDir;
        options.SeedGalleryDirectory = GalleryDir;
        options.CommunityEnabled = _community;
        options.CommunitySeed = 7;
        options.Time = Time;
        options.WorkerInterval = null;
        options.PasswordWorkFactor = 4;
        options.RateLimits.Enabled = false;
        options.LoggerProvider = Logs;
        options.MinimumLogLevel = LogLevel.Information;
        _configure?.Invoke(options);
        Server = await GourmelleServer.StartAsync(options);
    }

    /// <summary>Stops the server and starts a new one on the same data, as after a crash or an update.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        await BootAsync();
    }

    public Task RunWorkerAsync() => Server.RunWorkerOnceAsync();

    public Player NewPlayer() => new(this);

    /// <summary>
    /// Running photos of other authors entered straight into the database (faster than plating each), with ids in
    /// ordinal order of <paramref name="count"/>: photo-00, photo-01, …
    /// </summary>
    public async Task<List<string>> EnterPhotosAsync(int count, string scene = "tarts")
    {
        var now = Time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var db = Db();
        var ids = Enumerable.Range(0, count).Select(i => $"photo-{i:D2}").ToList();
        foreach (var id in ids)
            db.Photos.Add(new Photo
            {
                Id = id, AccountId = "author-" + id, AuthorName = "Author", SceneId = scene, UploadId = "upload-" + id,
                SubmittedAt = now, VotingEndsAt = now + (long)TimeSpan.FromHours(24).TotalMilliseconds, PlateNumber = 5,
            });
        await db.SaveChangesAsync();
        return ids;
    }

    /// <summary>A fresh database context for checking what was stored.</summary>
    public GourmelleDb Db() => Services.GetRequiredService<Db>().Create();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_postgres != null) await Postgres.DropDatabaseAsync(_postgres);
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
