/*
 * Runs the load test from the command line and prints one Markdown table for all its runs. After
 * the options are parsed, the cluster target starts real processes for one node and then three,
 * while the other targets host the server in this process on SQLite, PostgreSQL or both. For each
 * client count a LoadRun produces a report, whose rows are collected and printed only at the end
 * so that progress lines do not break up the table. The exit code is 2 for bad options, 1 when the
 * cluster lacks a program, and otherwise 0.
 */
using System.Globalization;
using com.quorvane.loadtest;
using com.quorvane.server;
using com.quorvane.testcluster;

const string usage = """
    dotnet run -c Release --project bench/Gourmelle.LoadTest -- [options]
      --target sqlite|postgres|both|cluster
                        sqlite, postgres, both (default): the server in this process on that database;
                        cluster: one node, then three nodes behind haproxy, each a process of its own on PostgreSQL
                        and Redis (Debian's postgresql, redis-server and haproxy), in one run
      --clients N[,N…]  concurrent clients, one run each (default 64; the cluster's figures use 32,64,128)
      --seconds S       measured seconds per run, after 3 s of warm-up (default 15)
      --authors N       photos to vote on (default 60): every voter judges each pair once, so long runs need more
      --pg CONNSTR      PostgreSQL for --target postgres (default: GOURMELLE_TEST_POSTGRES), a role that may create databases
      --help            this text
    """;
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(usage);
    return 0;
}
var target = Arg("--target") ?? Arg("--db") ?? "both";
int[] clientCounts;
int seconds, authors;
try
{
    // "32,64,128" gives three runs in that order; an empty or non-numeric entry throws the
    // FormatException that leads to the usage text.
    clientCounts = (Arg("--clients") ?? "64").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
    seconds = int.Parse(Arg("--seconds") ?? "15", CultureInfo.InvariantCulture);
    authors = int.Parse(Arg("--authors") ?? "60", CultureInfo.InvariantCulture);
    if (target is not ("sqlite" or "postgres" or "both" or "cluster")) throw new FormatException($"unknown target '{target}'");
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(usage);
    return 2;
}
var pg = Arg("--pg") ?? Environment.GetEnvironmentVariable("GOURMELLE_TEST_POSTGRES");
var duration = TimeSpan.FromSeconds(seconds);
var warmup = TimeSpan.FromSeconds(3);

var rows = new List<string>();
if (target == "cluster")
{
    if (TestCluster.Missing is { } missing)
    {
        Console.Error.WriteLine($"the cluster needs {missing}");
        return 1;
    }
    foreach (var (label, nodes) in new[] { ("one node", 1), ("three nodes, haproxy", 3) })
    {
        // One cluster serves all client counts, so photos and accounts of earlier runs remain in
        // it. It is disposed at the end of each pass, before the next cluster starts.
        await using var cluster = await TestCluster.StartAsync(nodes, rateLimits: false);
        var address = nodes == 1 ? cluster.Nodes[0].BaseAddress : cluster.Proxy.BaseAddress;
        // The meter calls these functions at both start and stop, so a PostgreSQL backend that
        // appears in between is still found. "postgres" matches by command name and takes in all
        // such processes on the machine. An empty list simply sums to zero.
        var cpu = new CpuMeter(new Dictionary<string, Func<IEnumerable<int>>>
        {
            ["nodes"] = () => cluster.Nodes.Select(n => n.Process.Id),
            ["postgres"] = () => CpuMeter.Named("postgres"),
            ["redis"] = () => cluster.Redis.Pid is { } p ? [p] : [],
            ["haproxy"] = () => nodes == 1 ? [] : [cluster.Proxy.Pid],
            ["load generator"] = () => [Environment.ProcessId],
        });
        foreach (var clients in clientCounts)
        {
            Console.WriteLine($"{label}: {clients} clients, {seconds} s measured after 3 s of warm-up…");
            var report = await new LoadRun(address, label, "blueberries", clients, duration, warmup, authors).RunAsync(cpu);
            Console.WriteLine($"  {report.Votes.Count} votes, {report.Accounts.Count} account reads, {report.Errors} errors; CPU: {report.Cores}");
            rows.Add(report.ToMarkdownRows());
        }
    }
}
else
{
    foreach (var kind in target == "both" ? ["sqlite", "postgres"] : new[] { target })
    {
        var dir = Path.Combine(Path.GetTempPath(), "gourmelle-load-" + Guid.NewGuid().ToString("N")[..8]);
        DatabaseOptions database;
        string? pgDatabase = null;
        if (kind == "sqlite") database = DatabaseOptions.Sqlite(Path.Combine(dir, "load.db"));
        else
        {
            if (string.IsNullOrEmpty(pg))
            {
                // A missing connection string skips only this database: with "both", the SQLite
                // rows are still printed and the exit code stays 0.
                Console.WriteLine("PostgreSQL: skipped (set GOURMELLE_TEST_POSTGRES or --pg)");
                continue;
            }
            (database, pgDatabase) = await PostgresDatabase.CreateAsync(pg);
        }
        try
        {
            foreach (var clients in clientCounts)
            {
                // Each client count gets a new server with its own content and data directories,
                // but on the same database. Being declared inside the loop, the server is stopped
                // before the next one starts and before the finally block removes the database and
                // files.
                await using var server = await LoadRun.StartInProcessAsync(database, Path.Combine(dir, clients.ToString(CultureInfo.InvariantCulture)));
                Console.WriteLine($"{kind}: {clients} clients, {seconds} s measured after 3 s of warm-up…");
                // Relies on the SQLite options' ConnectionString being the bare file path, so that
                // adding the suffix names the log file.
                var wal = kind == "sqlite" ? database.ConnectionString + "-wal" : null;
                var report = await new LoadRun(server.BaseAddress, kind, "cream", clients, duration, warmup, authors, wal).RunAsync();
                Console.WriteLine($"  {report.Votes.Count} votes, {report.Accounts.Count} account reads, {report.Errors} errors");
                if (report.WalSizes.Count > 0) Console.WriteLine(report.WalSummary());
                rows.Add(report.ToMarkdownRows());
            }
        }
        finally
        {
            // Runs after a failed run too, so no database is left behind; the name is null for
            // SQLite, which goes with the directory below.
            if (pgDatabase != null) await PostgresDatabase.DropAsync(pg!, pgDatabase);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
Console.WriteLine();
Console.WriteLine("| server | clients | request | per second | p50 ms | p99 ms |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var r in rows) Console.WriteLine(r);
return 0;

// Returns the argument after the first occurrence of name, or null if the name is absent or comes
// last, so callers fall back to their defaults: "--seconds 30" gives "30", a final "--seconds"
// gives null.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
