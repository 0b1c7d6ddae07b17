using System.Diagnostics;
using Npgsql;

namespace com.quorvane.testcluster;

/// <summary>
/// A PostgreSQL server of its own in a temp folder (Debian's binaries), so that a test may stop it, crash it and
/// start it again. Run as the postgres user when the tests run as root, as initdb requires.
/// </summary>
public sealed class PostgresInstance : IAsyncDisposable
{
    private readonly string _dir;
    private readonly string _bin;

    private PostgresInstance(string dir, string bin, int port)
    {
        _dir = dir;
        _bin = bin;
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true";

    public static bool Available => FindBin() != null;

    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin"))
                .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")))
            : null;

    public static async Task<PostgresInstance> StartAsync(string dir)
    {
        var bin = FindBin() ?? throw new InvalidOperationException("PostgreSQL's binaries are not installed (Debian: postgresql)");
        Directory.CreateDirectory(dir);
        var pg = new PostgresInstance(dir, bin, Ports.Free());
        if (IsRoot) Run("chown", "-R", "postgres:postgres", dir);
        pg.AsOwner("initdb", "-D", pg.DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        await pg.StartAgainAsync();
        return pg;
    }

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>Starts the server (again) on the same data and port, and waits until it takes connections.</summary>
    public async Task StartAgainAsync()
    {
        // durable commits as shipped; a larger connection limit for three nodes' pools
        AsOwner("pg_ctl", "-D", DataDir, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "60", "-o",
            $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=256MB", "start");
        for (var i = 0; ; i++)
        {
            try
            {
                await using var c = new NpgsqlConnection(ConnectionString());
                await c.OpenAsync();
                return;
            }
            catch (NpgsqlException) when (i < 100)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>An immediate stop: no checkpoint, as a crash of the database server (what is not in its log is lost).</summary>
    public void Crash() => AsOwner("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop");

    public async Task<string> CreateDatabaseAsync(string name)
    {
        await using var c = new NpgsqlConnection(ConnectionString());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private void AsOwner(string tool, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        if (IsRoot) Run("runuser", ["-u", "postgres", "--", path, .. args]);
        else Run(path, args);
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {errors} {output.Result}");
    }

    public ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try { AsOwner("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { /* not running */ }
        return ValueTask.CompletedTask;
    }
}
