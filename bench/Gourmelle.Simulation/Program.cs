/*
 * Runs each chosen scenario once per seed and prints a Markdown table of the means. Arguments are
 * checked first, and a bad one ends the program with exit code 2. The runs go one after another,
 * each a new SimulationRun whose RunResult is averaged into that scenario's row. Progress and
 * errors go to standard error, so standard output can be redirected to keep just the table.
 */
using System.Diagnostics;
using System.Globalization;
using com.quorvane.simulation;

const string usage = """
    dotnet run -c Release --project bench/Gourmelle.Simulation -- [options]
      --seeds N     runs per row, seeds 1..N (default 20); the table shows their means
      --row K       only the K-th row (1-based) of the table
      --help        this text
    """;
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(usage);
    return 0;
}
int seeds, row;
try
{
    seeds = int.Parse(Arg("--seeds") ?? "20", CultureInfo.InvariantCulture);
    row = int.Parse(Arg("--row") ?? "0", CultureInfo.InvariantCulture);
    // Row 0, the default, stands for the whole table, so it passes here. The throw reuses the
    // catch below, which prints message and usage.
    if (seeds < 1 || row < 0 || row > Scenario.Table.Length) throw new FormatException("--seeds must be at least 1, --row one of the table's rows");
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(usage);
    return 2;
}

// Rows wait here until all scenarios have run, so a run that throws leaves no partial table.
var lines = new List<string>();
foreach (var scenario in row == 0 ? Scenario.Table : [Scenario.Table[row - 1]])
{
    var watch = Stopwatch.StartNew();
    var runs = new List<RunResult>();
    for (var s = 1; s <= seeds; s++) runs.Add(await new SimulationRun(scenario, s).RunAsync());
    Console.Error.WriteLine($"{scenario.Crowd}, {scenario.Comparisons}: {seeds} runs in {watch.Elapsed.TotalSeconds:0.0} s");
    // Without left-clickers each run reports NaN here, and so would the mean; a dash is shown
    // instead.
    var honestOnly = scenario.SpamShare > 0 ? runs.Average(r => r.HonestOnlyCorrelation).ToString("0.00", CultureInfo.InvariantCulture) : "–";
    lines.Add(string.Create(CultureInfo.InvariantCulture,
        $"| {scenario.Crowd} | {runs.Average(r => r.MeanComparisons):0.0} | {runs.Average(r => r.RankCorrelation):0.00} | {honestOnly} | " +
        $"{runs.Average(r => r.StarError):0.00} | {runs.Average(r => r.ShareStarOff):0%} | {runs.Average(r => r.BestStars):0.0} / {runs.Average(r => r.WorstStars):0.0} | " +
        $"{runs.Average(r => r.FiveStarPhotos):0.0} | {runs.Average(r => r.Fewest):0.#} / {runs.Average(r => r.Most):0.#} | " +
        $"{runs.Average(r => r.DistinctPairs):0} of {runs.Average(r => r.Votes):0} | " +
        $"{runs.Average(r => r.ReferenceCorrelation):0.00} / {runs.Average(r => r.ReferenceStarError):0.00} |"));
}
Console.WriteLine("| Crowd | Comparisons per photo | Rank correlation with the truth | … of the honest votes alone | Stars' mean error against the true percentile band | Photos a star or more off | Stars of the best / worst photo | Five-star photos | Fewest / most comparisons | Distinct pairs of the votes | As many honest votes in even rounds of random pairs: ρ / stars' error |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var line in lines) Console.WriteLine(line);
return 0;

string? Arg(string name)
{
    // The value is the argument after the first match. A name in last place gives null, so the
    // caller's default applies.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
