using System.Diagnostics;
using System.Globalization;

namespace com.quorvane.loadtest;

/// <summary>
/// Which processes spent the machine's CPU during a run: cores used by each group (the nodes, PostgreSQL, Redis,
/// haproxy, this load generator), from their user and system time in /proc.
/// </summary>
internal sealed class CpuMeter(IReadOnlyDictionary<string, Func<IEnumerable<int>>> groups)
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux
    private Dictionary<string, double>? _start;
    private long _startedAt;

    public void Start()
    {
        _start = Sample();
        _startedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>"nodes 6.1, postgres 3.2, …" in cores, over the time since <see cref="Start"/>.</summary>
    public string Stop()
    {
        var end = Sample();
        var seconds = Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        return string.Join(", ", end.Select(g => string.Create(CultureInfo.InvariantCulture,
            $"{g.Key} {(g.Value - _start!.GetValueOrDefault(g.Key)) / seconds:0.0}"))) + $" cores of {Environment.ProcessorCount}";
    }

    private Dictionary<string, double> Sample() => groups.ToDictionary(g => g.Key, g => g.Value().Sum(CpuSeconds));

    private static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // the fields after the command's closing parenthesis; utime and stime are the 14th and 15th of the line
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Every process whose command is <paramref name="name"/> (PostgreSQL's backends all are "postgres").</summary>
    public static IEnumerable<int> Named(string name)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string comm;
            try { comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim(); }
            catch (IOException) { continue; }
            if (comm == name) yield return pid;
        }
    }
}
