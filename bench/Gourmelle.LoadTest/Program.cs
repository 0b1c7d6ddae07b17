using com.quorvane.loadtest;
using com.quorvane.server;

// dotnet run -c Release --project bench/Gourmelle.LoadTest -- [--db sqlite|postgres|both] [--clients N] [--seconds S] [--authors N]
// PostgreSQL comes from GOURMELLE_TEST_POSTGRES (a role that may create databases) or --pg CONNSTR.
var db = Arg("--db") ?? "both";
var clients = int.Parse(Arg("--clients") ?? "64");
var seconds = int.Parse(Arg("--seconds") ?? "15");
// every voter judges each pair once: minutes of voting need a few hundred photos
var authors = int.Parse(Arg("--authors") ?? "60");
var pg = Arg("--pg") ?? Environment.GetEnvironmentVariable("GOURMELLE_TEST_POSTGRES");

var rows = new List<string>();
foreach (var kind in db == "both" ? ["sqlite", "postgres"] : new[] { db })
{
    var dir = Path.Combine(Path.GetTempPath(), "gourmelle-load-" + Guid.NewGuid().ToString("N")[..8]);
    DatabaseOptions database;
    string? pgDatabase = null;
    if (kind == "sqlite") database = DatabaseOptions.Sqlite(Path.Combine(dir, "load.db"));
    else
    {
        if (string.IsNullOrEmpty(pg))
        {
            Console.WriteLine("PostgreSQL: skipped (set GOURMELLE_TEST_POSTGRES or --pg)");
            continue;
        }
        (database, pgDatabase) = await PostgresDatabase.CreateAsync(pg);
    }
    try
    {
        Console.WriteLine($"{kind}: {clients} clients, {seconds} s measured after 3 s of warm-up…");
        var report = await new LoadRun(database, clients, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(3), authors).RunAsync(dir);
        Console.WriteLine($"  {report.Votes.Count} votes, {report.Accounts.Count} account reads, {report.Errors} errors");
        if (report.WalSizes.Count > 0) Console.WriteLine(report.WalSummary());
        rows.Add(report.ToMarkdownRows());
    }
    finally
    {
        if (pgDatabase != null) await PostgresDatabase.DropAsync(pg!, pgDatabase);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
Console.WriteLine();
Console.WriteLine("| database | clients | request | per second | p50 ms | p99 ms |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var r in rows) Console.WriteLine(r);
return 0;

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
