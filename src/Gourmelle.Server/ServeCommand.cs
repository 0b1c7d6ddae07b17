/*
 * Runs the hosted server from the command line, or prints a stored report, and turns the outcome
 * into an exit code. The public RunAsync links Ctrl+C and SIGTERM to one cancellation token and
 * hands over to the internal RunAsync, which parses the options, starts the server, waits for the
 * token and then stops it. A first argument of "report" goes to ReportAsync instead, which opens
 * the database without starting a server. Both paths get their options from Parse, which checks
 * the arguments' shape, merges three configuration layers under property names and binds the
 * result to ServeSettings.
 */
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
    /// <summary>
    /// Printed to the output for --help and to the error stream after bad options. The text is
    /// written by hand, so a new property of ServeSettings or a changed code in
    /// ServerStartException.ExitCodeOf has to be repeated here.
    /// </summary>
    public const string Usage = """
        gourmelle serve [options]        (gourmelle-server [options] is the same, the server alone)
        gourmelle serve report funnel [--db ...] [--data DIR]
                                       print the first-time-flow funnel from the stored analytics
          --urls URL[;URL]             addresses to listen on (default http://0.0.0.0:8080)
          --db sqlite:PATH|postgres:CONNSTR
                                       the database (default sqlite:DATA/gourmelle-server.db)
          --files DIR|db               folder of the photo files (default DATA/files), or db: in the database
          --data DIR                   folder of the server's own data: signing key, default database (default ./gourmelle-data)
          --content DIR                the game's content root (default assets/resources beside the executable)
          --public-url URL             base of the upload and download addresses handed to clients
          --allow-debug-events [true|false]   answer the DEBUG_* events (default off)
          --community on|off           run the simulated players (default off)
          --redis HOST:PORT            Redis shared by the nodes of a cluster: push backplane, lock-outs, rate limits
          --trusted-proxy ADDR[;ADDR]  proxies whose X-Forwarded-For gives the client's address (default none)
          --node-name NAME             this node's name in leases and logs (default host:pid)
          --drain-seconds N            how long a stop waits for requests in flight (default 20)
          --analytics-retention-days N how long named analytics batches are remembered (default 30)
          --rate-limits true|false     the per-player and per-address request limits (default true)
          --signing-key BASE64         key of the download signatures; every node of a cluster needs the same one
          --starting-coins N, --starting-gems N, --voting-window-minutes N, --ftue-voting-window-minutes N
        Every option is also a GOURMELLE_* variable (GOURMELLE_DB, GOURMELLE_ALLOW_DEBUG_EVENTS, GOURMELLE_REDIS, …)
        and a key of the "Gourmelle" section of appsettings.json (Db, AllowDebugEvents, Redis, …); the command line
        overrides the environment, which overrides appsettings.json.
        Exit codes: 2 bad options, 3 content catalogue, 4 database, 5 data or files folder, 6 signing key,
          7 address to listen on, 1 anything else (each with one line naming the setting).
        """;

    /// <summary>Runs until Ctrl+C or SIGTERM; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process on Ctrl+C; otherwise the drain in
            // StopAsync would never run. The handler only cancels the token, and the waiting
            // RunAsync does the stopping.
            e.Cancel = true;
            stop.Cancel();
        };
        // The registration has to live as long as the server runs, since disposing it unhooks the
        // handler; the using holds it until the awaited RunAsync returns.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        // The null environment makes Parse read the process's own variables.
        return await RunAsync(args, null, Console.Out, Console.Error, stop.Token);
    }

    /// <summary>
    /// The command with its environment and streams given: runs until <paramref name="stop"/>. Every failure is one
    /// line on <paramref name="errors"/> and a documented exit code, never a stack trace.
    /// </summary>
    internal static async Task<int> RunAsync(string[] args, IDictionary? environment, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        ServerOptions options;
        // Option mistakes are caught apart from start failures because only they print the usage
        // text and end with 2.
        try
        {
            // Help wins wherever it stands, before anything is parsed, so "--db --help" prints the
            // usage instead of complaining about a missing value.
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
            // Leaving the block disposes the server, which calls StopAsync again; that second call
            // returns at once because the server remembers it was stopped.
            await using var server = await GourmelleServer.StartAsync(options, stop);
            output.WriteLine($"Gourmelle server on {server.BaseAddress} ({options.Database}); Ctrl+C stops it.");
            // Nothing but the token ends this wait, so the cancellation is the normal way out and
            // is swallowed.
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
            // Called without the token, which is already cancelled here: passing it on would skip
            // the readiness grace and cut short the wait for requests in flight.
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
            // A stop asked for while the server is still starting counts as a normal end. A
            // cancellation from any other cause fails the filter and ends with 1 below.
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
            options = Parse(args[1..], null, Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"));
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(Usage);
            return 2;
        }
        // For SQLite the connection string is used as a file path. A missing file is reported
        // before any connection is opened, and ends with 1 rather than a database failure's code.
        if (options.Database.Provider == DatabaseProvider.Sqlite && !File.Exists(options.Database.ConnectionString))
        {
            errors.WriteLine($"No database at {options.Database.ConnectionString}.");
            return 1;
        }
        try
        {
            // The context is declared after the Db that created it, so it is disposed first.
            using var db = new data.Db(options.Database);
            await using var context = db.Create();
            var (steps, players) = await reports.FunnelReport.ComputeAsync(context);
            output.Write(reports.FunnelReport.Format(steps, players));
            return 0;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            // The failure is built only for its message and exit code and is not thrown.
            var failure = StartFailures.Database(options.Database, e);
            errors.WriteLine(failure.Message);
            return failure.ExitCode;
        }
    }

    /// <summary>
    /// Builds the options from the standard configuration stack: appsettings.json (section "Gourmelle"), then the
    /// GOURMELLE_* environment, then the command line, each overriding the one before, bound to
    /// <see cref="ServeSettings"/>. A bad value or an unknown setting throws <see cref="ArgumentException"/>.
    /// </summary>
    /// <param name="environment">the variables to read; null: the process's own, through the environment provider</param>
    internal static ServerOptions Parse(string[] args, IDictionary? environment, string? appSettingsPath)
    {
        var options = args.SkipWhile(a => a == "serve").ToArray();
        // Must come before AddCommandLine, which also accepts forms such as "/name value" and
        // passes over some malformed arguments without an error.
        CheckShape(options);
        var json = new ConfigurationBuilder();
        if (appSettingsPath != null && File.Exists(appSettingsPath)) json.AddJsonFile(appSettingsPath, optional: true);
        var env = new ConfigurationBuilder();
        // Both branches yield keys without the prefix: the environment provider strips it itself,
        // the in-memory one cuts it off by length.
        if (environment == null) env.AddEnvironmentVariables(EnvironmentPrefix);
        else
            env.AddInMemoryCollection(environment.Cast<DictionaryEntry>()
                .Where(e => e.Key is string k && k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && e.Value is string)
                .Select(e => KeyValuePair.Create(((string)e.Key)[EnvironmentPrefix.Length..], (string?)e.Value)));
        var command = new ConfigurationBuilder().AddCommandLine(WithFlagValues(options));

        // the three spell a key each their own way (Db, DB, db; AllowDebugEvents, ALLOW_DEBUG_EVENTS, allow-debug-events)
        var merged = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        // Copies one source into merged under the property's name, so a later call replaces what
        // an earlier one set. GOURMELLE_ALLOW_DEBUG_EVENTS arrives as ALLOW_DEBUG_EVENTS,
        // normalises to allowdebugevents and is stored as AllowDebugEvents.
        void Layer(IEnumerable<IConfigurationSection> sections, string where)
        {
            foreach (var section in sections)
            {
                if (section.Value == null) continue;
                var key = ServeSettings.Normalise(section.Key);
                // Variables such as GOURMELLE_TEST_X are passed over, where any other unknown
                // GOURMELLE_ variable stops the start. In the other two sources a test key gets no
                // such exemption.
                if (key.StartsWith("test", StringComparison.Ordinal) && where == "environment") continue;
                if (!ServeSettings.Properties.TryGetValue(key, out var property))
                    throw new ArgumentException(where == "command line" ? $"unknown option --{section.Key}" : $"unknown setting '{section.Key}' in the {where}");
                merged[property] = section.Value;
            }
        }
        // The order of these three calls is the precedence: the last writer of a property wins.
        Layer(json.Build().GetSection("Gourmelle").GetChildren(), "appsettings.json");
        Layer(env.Build().GetChildren(), "environment");
        Layer(command.Build().GetChildren(), "command line");

        var settings = new ServeSettings();
        try
        {
            new ConfigurationBuilder().AddInMemoryCollection(merged).Build().Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            // The binder's exception carries the key only in its text, so the property is found by
            // its quoted name. With "--drain-seconds abc" the text quotes 'DrainSeconds', and the
            // user reads that --drain-seconds has a value of the wrong form ('abc').
            var bad = merged.Keys.FirstOrDefault(k => e.Message.Contains($"'{k}'", StringComparison.OrdinalIgnoreCase)) ?? "a setting";
            throw new ArgumentException($"--{ServeSettings.OptionName(bad)} has a value of the wrong form ('{merged.GetValueOrDefault(bad)}')");
        }
        // Range and format checks happen in ToOptions, which throws ArgumentException too, so
        // callers handle one exception type for every bad option.
        return settings.ToOptions(Directory.GetCurrentDirectory());
    }

    private const string EnvironmentPrefix = "GOURMELLE_";

    /// <summary>Options come as "--name value" or "--name=value"; anything else is refused before the configuration reads them.</summary>
    private static void CheckShape(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) throw new ArgumentException($"unexpected argument '{a}'");
            if (a.Contains('=')) continue;
            if (a == "--" + Flag)
            {
                // Steps over the value only if it is exactly true or false in lower case.
                // "--allow-debug-events TRUE" therefore fails on the next round as an unexpected
                // argument, while "--allow-debug-events=TRUE" passes.
                if (i + 1 < args.Length && args[i + 1] is "true" or "false") i++;
                continue;
            }
            // Only a double dash marks a missing value, so "--drain-seconds -5" passes here and is
            // refused later by the range check. A value that itself starts with "--" has to be
            // written as "--name=value".
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value");
            i++;
        }
    }

    /// <summary>--allow-debug-events may stand alone, meaning true.</summary>
    private const string Flag = "allow-debug-events";

    /// <summary>
    /// Spells out a bare flag for the command-line provider, which would otherwise take the next
    /// argument as its value: "--allow-debug-events --db x" becomes "--allow-debug-events=true --db
    /// x". The test for a following true or false must match the one in CheckShape.
    /// </summary>
    private static string[] WithFlagValues(string[] args)
    {
        var list = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--" + Flag && (i + 1 >= args.Length || args[i + 1] is not ("true" or "false"))) list.Add($"--{Flag}=true");
            else list.Add(args[i]);
        }
        return [.. list];
    }
}
