using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace com.quorvane.server;

/// <summary>
/// `gourmelle serve`: the server for many players. Settings come from appsettings.json (section "Gourmelle"),
/// then GOURMELLE_* environment variables, then the command line, each overriding the one before.
/// </summary>
public static class ServeCommand
{
    public const string Usage = """
        gourmelle serve [options]
        gourmelle serve report funnel [--db ...] [--data DIR]
                                       print the first-time-flow funnel from the stored analytics
          --urls URL[;URL]             addresses to listen on (default http://0.0.0.0:8080)
          --db sqlite:PATH|postgres:CONNSTR
                                       the database (default sqlite:DATA/gourmelle-server.db)
          --files DIR                  folder of the photo files (default DATA/files)
          --data DIR                   folder of the server's own data: signing key, default database (default ./gourmelle-data)
          --content DIR                the game's content root (default assets/resources beside the executable)
          --public-url URL             base of the upload and download addresses handed to clients
          --allow-debug-events [true|false]   answer the DEBUG_* events (default off)
          --community on|off           run the simulated players (default off)
        Environment: GOURMELLE_URLS, GOURMELLE_DB, GOURMELLE_FILES, GOURMELLE_DATA, GOURMELLE_CONTENT, GOURMELLE_PUBLIC_URL,
          GOURMELLE_ALLOW_DEBUG_EVENTS, GOURMELLE_COMMUNITY, GOURMELLE_SIGNING_KEY, GOURMELLE_STARTING_COINS,
          GOURMELLE_STARTING_GEMS, GOURMELLE_VOTING_WINDOW_MINUTES, GOURMELLE_FTUE_VOTING_WINDOW_MINUTES.
        Exit codes: 2 bad options, 3 content catalogue, 4 database, 5 data or files folder, 6 signing key,
          7 address to listen on, 1 anything else (each with one line naming the setting).
        """;

    /// <summary>Runs until Ctrl+C or SIGTERM; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        return await RunAsync(args, Environment.GetEnvironmentVariables(), Console.Out, Console.Error, stop.Token);
    }

    /// <summary>
    /// The command with its environment and streams given: runs until <paramref name="stop"/>. Every failure is one
    /// line on <paramref name="errors"/> and a documented exit code, never a stack trace.
    /// </summary>
    internal static async Task<int> RunAsync(string[] args, IDictionary environment, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        ServerOptions options;
        try
        {
            if (args.Any(a => a is "--help" or "-h"))
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (args.Length > 0 && args[0] == "report") return await ReportAsync(args[1..], output, errors);
            options = Parse(args, environment, Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"));
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(Usage);
            return 2;
        }

        try
        {
            await using var server = await GourmelleServer.StartAsync(options, stop);
            output.WriteLine($"Gourmelle server on {server.BaseAddress} ({options.Database}); Ctrl+C stops it.");
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
            await server.StopAsync();
            return 0;
        }
        catch (ServerStartException e)
        {
            errors.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            errors.WriteLine($"gourmelle serve: the server failed: {StartFailures.Reason(e)}");
            return 1;
        }
    }

    /// <summary>`serve report NAME [options]`: reads the database the options name and prints the report.</summary>
    internal static async Task<int> ReportAsync(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] != "funnel")
        {
            errors.WriteLine(args.Length == 0 ? "serve report needs a report name: funnel" : $"unknown report '{args[0]}'; there is: funnel");
            errors.WriteLine(Usage);
            return 2;
        }
        ServerOptions options;
        try
        {
            options = Parse(args[1..], Environment.GetEnvironmentVariables(), Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"));
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(Usage);
            return 2;
        }
        if (options.Database.Provider == DatabaseProvider.Sqlite && !File.Exists(options.Database.ConnectionString))
        {
            errors.WriteLine($"No database at {options.Database.ConnectionString}.");
            return 1;
        }
        try
        {
            using var db = new data.Db(options.Database);
            await using var context = db.Create();
            var (steps, players) = await reports.FunnelReport.ComputeAsync(context);
            output.Write(reports.FunnelReport.Format(steps, players));
            return 0;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            var failure = StartFailures.Database(options.Database, e);
            errors.WriteLine(failure.Message);
            return failure.ExitCode;
        }
    }

    /// <summary>Builds the options from the three layers; a bad value throws <see cref="ArgumentException"/>.</summary>
    internal static ServerOptions Parse(string[] args, IDictionary environment, string? appSettingsPath)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (appSettingsPath != null && File.Exists(appSettingsPath))
        {
            var json = new ConfigurationBuilder().AddJsonFile(appSettingsPath, optional: true).Build().GetSection("Gourmelle");
            foreach (var child in json.GetChildren())
                if (child.Value != null) values[Normalise(child.Key)] = child.Value;
        }
        foreach (DictionaryEntry e in environment)
            if (e.Key is string k && k.StartsWith("GOURMELLE_", StringComparison.OrdinalIgnoreCase) && e.Value is string v
                && !k.StartsWith("GOURMELLE_TEST", StringComparison.OrdinalIgnoreCase))
                values[Normalise(k["GOURMELLE_".Length..])] = v;

        var list = args.SkipWhile(a => a == "serve").ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}'");
            var name = a[2..];
            string? value = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            var key = Normalise(name);
            if (key == "allowdebugevents")
            {
                if (value == null && i + 1 < list.Count && list[i + 1] is "true" or "false") value = list[++i];
                values[key] = value ?? "true";
                continue;
            }
            if (!Known.Contains(key)) throw new ArgumentException($"unknown option --{name}");
            if (value == null)
            {
                if (i + 1 >= list.Count) throw new ArgumentException($"--{name} needs a value");
                value = list[++i];
            }
            values[key] = value;
        }
        foreach (var k in values.Keys)
            if (!Known.Contains(k)) throw new ArgumentException($"unknown setting '{k}'");

        var data = values.GetValueOrDefault("data") ?? Path.Combine(Directory.GetCurrentDirectory(), "gourmelle-data");
        var db = values.TryGetValue("db", out var d) ? DatabaseOptions.Parse(d) : DatabaseOptions.Sqlite(Path.Combine(data, "gourmelle-server.db"));
        var o = ServerOptions.Hosted(data, db);
        if (values.TryGetValue("urls", out var urls))
            o.Urls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (values.TryGetValue("files", out var files)) o.FilesDirectory = files;
        if (values.TryGetValue("content", out var content)) o.ContentDirectory = content;
        if (values.TryGetValue("publicurl", out var publicUrl)) o.PublicUrl = publicUrl;
        if (values.TryGetValue("signingkey", out var key2)) o.SigningKey = key2;
        if (values.TryGetValue("allowdebugevents", out var debug)) o.AllowDebugEvents = Bool("allow-debug-events", debug);
        if (values.TryGetValue("community", out var community))
            o.CommunityEnabled = community.ToLowerInvariant() switch
            {
                "on" or "true" => true,
                "off" or "false" => false,
                _ => throw new ArgumentException("--community must be on or off"),
            };
        if (values.TryGetValue("startingcoins", out var coins)) o.StartingCoins = Int("starting-coins", coins);
        if (values.TryGetValue("startinggems", out var gems)) o.StartingGems = Int("starting-gems", gems);
        if (values.TryGetValue("votingwindowminutes", out var w)) o.VotingWindow = TimeSpan.FromMinutes(Int("voting-window-minutes", w));
        if (values.TryGetValue("ftuevotingwindowminutes", out var fw)) o.FtueVotingWindow = TimeSpan.FromMinutes(Int("ftue-voting-window-minutes", fw));
        if (o.Urls.Count == 0) throw new ArgumentException("--urls names no address");
        return o;
    }

    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "urls", "db", "files", "data", "content", "publicurl", "signingkey", "allowdebugevents", "community",
        "startingcoins", "startinggems", "votingwindowminutes", "ftuevotingwindowminutes",
    };

    private static string Normalise(string key) => key.Replace("-", "").Replace("_", "").ToLowerInvariant();

    private static bool Bool(string name, string v) => v.ToLowerInvariant() switch
    {
        "true" or "on" or "1" or "yes" => true,
        "false" or "off" or "0" or "no" => false,
        _ => throw new ArgumentException($"--{name} must be true or false"),
    };

    private static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 ? i : throw new ArgumentException($"--{name} must be a whole number");
}
