using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server;

/// <summary>Everything the server is configured with. <see cref="Embedded"/> and <see cref="Hosted"/> give the two usual sets.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on; "http://127.0.0.1:0" takes an ephemeral port.</summary>
    public IReadOnlyList<string> Urls { get; set; } = ["http://127.0.0.1:0"];
    /// <summary>Base of the absolute upload and download addresses; null: the address the request came in on.</summary>
    public string? PublicUrl { get; set; }
    public DatabaseOptions Database { get; set; } = DatabaseOptions.Sqlite("gourmelle.db");
    /// <summary>Folder of the data the server keeps beside its database (the generated signing key).</summary>
    public string DataDirectory { get; set; } = ".";
    /// <summary>Folder of the stored photo files; null: "files" in <see cref="DataDirectory"/>.</summary>
    public string? FilesDirectory { get; set; }
    /// <summary>Keep the photo files in the database instead of a folder, so that every node of a cluster reads them (`--files db`).</summary>
    public bool FilesInDatabase { get; set; }
    /// <summary>Redis as HOST:PORT (or a StackExchange.Redis configuration string): the push backplane and the shared counters; null: none, each node counts alone.</summary>
    public string? Redis { get; set; }
    /// <summary>Addresses of the proxies whose X-Forwarded-For is believed; empty: every client is the connection's own address.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];
    /// <summary>This node's name in leases and logs; null: host name and process id.</summary>
    public string? NodeName { get; set; }
    /// <summary>How long a stop waits for requests in flight before it closes what is left (push connections are closed at once).</summary>
    public TimeSpan DrainTime { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>How long the record of a named analytics batch is kept (against a second copy) before the clean-up removes it.</summary>
    public TimeSpan AnalyticsBatchRetention { get; set; } = TimeSpan.FromDays(30);
    /// <summary>Content root holding Definitions/Scenes and Definitions/Props.</summary>
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
    /// <summary>Key for signing download addresses (base64, at least 32 bytes); null: generated once and kept in the data folder.</summary>
    public string? SigningKey { get; set; }
    public bool AllowDebugEvents { get; set; }
    public bool CommunityEnabled { get; set; }
    /// <summary>Seed gallery of the simulated players (JPEGs and gallery.yaml); null: "community" beside the content root.</summary>
    public string? SeedGalleryDirectory { get; set; }
    public int StartingCoins { get; set; } = 1000;
    public int StartingGems { get; set; } = 20;
    public int DebugCoins { get; set; } = 1000;
    public int DebugGems { get; set; } = 50;
    public TimeSpan VotingWindow { get; set; } = TimeSpan.FromHours(24);
    /// <summary>Voting window of the first-time flow's plates (the first four photos after sign-up or a reset).</summary>
    public TimeSpan FtueVotingWindow { get; set; } = TimeSpan.FromMinutes(3);
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan UploadTicketLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public TimeSpan DownloadUrlLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan VotePairLifetime { get; set; } = TimeSpan.FromMinutes(30);
    /// <summary>How often the background worker closes windows and runs the community; null: never on its own (tests run it).</summary>
    public TimeSpan? WorkerInterval { get; set; } = TimeSpan.FromSeconds(5);
    public RateLimitOptions RateLimits { get; set; } = new();
    /// <summary>Sign-in failures before an account, or an address, is locked out for <see cref="LockoutDuration"/>.</summary>
    public int MaxFailuresPerAccount { get; set; } = 5;
    public int MaxFailuresPerAddress { get; set; } = 20;
    public TimeSpan LockoutDuration { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>BCrypt work factor.</summary>
    public int PasswordWorkFactor { get; set; } = 11;
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>Where logs go; null: the console (JSON lines when hosted, warnings only when embedded).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;
    /// <summary>Console logs as JSON lines (hosted) rather than plain lines.</summary>
    public bool JsonLogs { get; set; }
    /// <summary>Seed of the community's random choices; null: random.</summary>
    public int? CommunitySeed { get; set; }
    /// <summary>Seed of the pair chooser's random choices (ties and sides); null: random.</summary>
    public int? PairingSeed { get; set; }
    /// <summary>
    /// Send one request to itself while the database opens, so that the first client's request finds the request
    /// path compiled (the embedded server, whose first client is the game waiting to go online).
    /// </summary>
    public bool WarmUp { get; set; }

    /// <summary>
    /// For test hosts only: runs before the API on every request, so a test can make this server
    /// fail on purpose (refuse one upload). It is code, never configuration: neither `gourmelle serve`
    /// nor the game's embedded server sets it, and no option or variable reaches it.
    /// </summary>
    public Func<HttpContext, RequestDelegate, Task>? TestFault { get; set; }

    /// <summary>The server the game starts for itself: loopback, ephemeral port, SQLite in the player's data folder.</summary>
    public static ServerOptions Embedded(string dataDirectory) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        DataDirectory = dataDirectory,
        Database = DatabaseOptions.Sqlite(Path.Combine(dataDirectory, "gourmelle-server.db")),
        AllowDebugEvents = true,
        CommunityEnabled = true,
        MinimumLogLevel = LogLevel.Warning,
        WarmUp = true,
    };

    /// <summary>`gourmelle serve` defaults: debug events and community off.</summary>
    public static ServerOptions Hosted(string dataDirectory, DatabaseOptions database) => new()
    {
        Urls = ["http://0.0.0.0:8080"],
        DataDirectory = dataDirectory,
        Database = database,
        AllowDebugEvents = false,
        CommunityEnabled = false,
        JsonLogs = true,
    };

    /// <summary>Where the generated download signing key is kept.</summary>
    internal string SigningKeyFile => Path.Combine(DataDirectory, "download-signing.key");
    internal string ResolvedFilesDirectory => FilesDirectory ?? Path.Combine(DataDirectory, "files");
    internal string ResolvedSeedGallery => SeedGalleryDirectory ?? Path.Combine(ContentDirectory, "..", "community");
    internal string ResolvedNodeName => NodeName ?? $"{Environment.MachineName}:{Environment.ProcessId}";
}

/// <summary>Token-bucket limits: requests per second with a burst, per player (votes, uploads, analytics, other events) and per address (sign-in).</summary>
public sealed class RateLimitOptions
{
    public bool Enabled { get; set; } = true;
    public int VotesPerSecond { get; set; } = 10;
    public int VoteBurst { get; set; } = 30;
    public int UploadsPerMinute { get; set; } = 20;
    public int EventsPerSecond { get; set; } = 20;
    public int EventBurst { get; set; } = 60;
    public int SignInsPerMinute { get; set; } = 60;
    /// <summary>Analytics batches per player (of up to 500 events each); the game sends one at a time, about every 10 seconds.</summary>
    public int AnalyticsBatchesPerMinute { get; set; } = 30;
}
