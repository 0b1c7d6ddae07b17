using System.Globalization;
using System.Net;

namespace com.quorvane.server;

/// <summary>
/// The settings of `gourmelle serve` as the configuration binder fills them: each property is a key of the
/// "Gourmelle" section of appsettings.json, a GOURMELLE_* variable (words joined by '_') and an option
/// (words joined by '-'): Db, GOURMELLE_DB, --db; AllowDebugEvents, GOURMELLE_ALLOW_DEBUG_EVENTS, --allow-debug-events.
/// </summary>
internal sealed class ServeSettings
{
    public string? Urls { get; set; }
    public string? Db { get; set; }
    /// <summary>A folder, or "db" for the database.</summary>
    public string? Files { get; set; }
    public string? Data { get; set; }
    public string? Content { get; set; }
    public string? PublicUrl { get; set; }
    public bool? AllowDebugEvents { get; set; }
    public string? Community { get; set; }
    public string? SigningKey { get; set; }
    public int? StartingCoins { get; set; }
    public int? StartingGems { get; set; }
    public int? VotingWindowMinutes { get; set; }
    public int? FtueVotingWindowMinutes { get; set; }
    public string? Redis { get; set; }
    /// <summary>Proxy addresses, separated by ';' or ','.</summary>
    public string? TrustedProxy { get; set; }
    public string? NodeName { get; set; }
    public int? DrainSeconds { get; set; }
    public int? AnalyticsRetentionDays { get; set; }
    /// <summary>The per-player and per-address request limits; off where a gateway in front limits instead (or a load test).</summary>
    public bool? RateLimits { get; set; }

    /// <summary>The option's spelling of a property: AllowDebugEvents → allow-debug-events.</summary>
    public static string OptionName(string property) =>
        string.Concat(property.Select((c, i) => char.IsUpper(c) && i > 0 ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    /// <summary>The key every spelling comes down to: lower case without '-' and '_'.</summary>
    public static string Normalise(string key) => key.Replace("-", "").Replace("_", "").ToLowerInvariant();

    public static readonly IReadOnlyDictionary<string, string> Properties =
        typeof(ServeSettings).GetProperties().ToDictionary(p => Normalise(p.Name), p => p.Name);

    /// <summary>The hosted defaults with these settings applied; a bad value throws <see cref="ArgumentException"/>.</summary>
    public ServerOptions ToOptions(string workingDirectory)
    {
        var data = Data ?? Path.Combine(workingDirectory, "gourmelle-data");
        var db = Db != null ? DatabaseOptions.Parse(Db) : DatabaseOptions.Sqlite(Path.Combine(data, "gourmelle-server.db"));
        var o = ServerOptions.Hosted(data, db);
        if (Urls != null) o.Urls = Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (o.Urls.Count == 0) throw new ArgumentException("--urls names no address");
        if (Files is "db") o.FilesInDatabase = true;
        else if (Files != null) o.FilesDirectory = Files;
        if (Content != null) o.ContentDirectory = Content;
        o.PublicUrl = PublicUrl;
        o.SigningKey = SigningKey;
        if (AllowDebugEvents is { } debug) o.AllowDebugEvents = debug;
        if (Community != null)
            o.CommunityEnabled = Community.ToLowerInvariant() switch
            {
                "on" or "true" => true,
                "off" or "false" => false,
                _ => throw new ArgumentException("--community must be on or off"),
            };
        if (StartingCoins is { } coins) o.StartingCoins = NotNegative("starting-coins", coins);
        if (StartingGems is { } gems) o.StartingGems = NotNegative("starting-gems", gems);
        if (VotingWindowMinutes is { } w) o.VotingWindow = TimeSpan.FromMinutes(NotNegative("voting-window-minutes", w));
        if (FtueVotingWindowMinutes is { } fw) o.FtueVotingWindow = TimeSpan.FromMinutes(NotNegative("ftue-voting-window-minutes", fw));
        if (Redis is { Length: > 0 }) o.Redis = Redis;
        if (TrustedProxy != null)
            o.TrustedProxies = TrustedProxy.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(a => IPAddress.TryParse(a, out var ip) ? ip : throw new ArgumentException($"--trusted-proxy: '{a}' is not an IP address"))
                .ToList();
        o.NodeName = NodeName;
        if (DrainSeconds is { } drain) o.DrainTime = TimeSpan.FromSeconds(NotNegative("drain-seconds", drain));
        if (AnalyticsRetentionDays is { } days) o.AnalyticsBatchRetention = TimeSpan.FromDays(NotNegative("analytics-retention-days", days));
        if (RateLimits is { } limits) o.RateLimits.Enabled = limits;
        return o;
    }

    private static int NotNegative(string name, int v) =>
        v >= 0 ? v : throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"--{name} must be a whole number, 0 or more"));
}
