/*
 * Runs one server node as a child process and finds the executable it needs. StartAsync launches
 * the built dll through LocalProcess and polls the readiness address until it answers 200, the
 * process exits or a minute passes. Output goes to a log file, which the start errors quote.
 * ServerExecutable locates the dll by climbing from the test's own folder to the solution file, so
 * the server must have been built beforehand in the matching configuration.
 */
using System.Globalization;

namespace com.quorvane.testcluster;

/// <summary>One node: the server-only executable in a process of its own, on its own loopback port.</summary>
public sealed class ClusterNode : IDisposable
{
    private readonly IReadOnlyList<string> _args;
    private readonly string _logPath;
    private LocalProcess? _process;

    internal ClusterNode(string name, int port, IReadOnlyList<string> args, string logPath)
    {
        Name = name;
        Port = port;
        _args = args;
        _logPath = logPath;
    }

    public string Name { get; }
    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    /// <summary>
    /// The pattern also fails on null, so a node that was never started counts as not running.
    /// </summary>
    public bool Running => _process is { HasExited: false };
    public LocalProcess Process => _process ?? throw new InvalidOperationException($"{Name} is not running");

    /// <summary>The node's log so far (JSON lines).</summary>
    public string Log()
    {
        // The child's log writer still has this file open, so the reader must allow sharing for
        // writing.
        using var f = new FileStream(_logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>Starts the node and waits until its readiness answers 200.</summary>
    public async Task StartAsync()
    {
        // The heap limit is read as hexadecimal: 0x30000000 bytes is 768 MiB for each node.
        _process = LocalProcess.Start("dotnet", [ServerExecutable.Path, .. _args], _logPath,
            new Dictionary<string, string> { ["DOTNET_gcServer"] = "0", ["DOTNET_GCHeapHardLimit"] = "0x30000000" });
        using var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            // Checked before each request, so a crash at start fails at once with the log instead
            // of using up the minute.
            if (_process.HasExited) throw new InvalidOperationException($"{Name} exited at start:\n{Log()}");
            try
            {
                // A refused connection, a five-second timeout or another status all mean "not yet"
                // and lead to another try.
                using var r = await http.GetAsync("api/v1/ready");
                if ((int)r.StatusCode == 200) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (DateTime.UtcNow > until) throw new InvalidOperationException($"{Name} was not ready within a minute:\n{Log()}");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The process object is kept after the kill, so Running turns false through HasExited while
    /// Process can still be read.
    /// </summary>
    public void KillHard() => _process?.KillHard();

    public void Dispose() => _process?.Dispose();

    internal static string Port4(int p) => p.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where the build put gourmelle-server (src/Gourmelle.ServerHost), in the same configuration as this assembly.</summary>
internal static class ServerExecutable
{
    /// <summary>
    /// Searched once, on first use of the type; an exception from Find reaches the caller inside a
    /// TypeInitializationException.
    /// </summary>
    public static string Path { get; } = Find();

    private static string Find()
    {
        var here = AppContext.BaseDirectory;
        // The separators on both sides make only a whole folder name match: bin/Debug/net10.0
        // gives Debug, while a folder called DebugTools does not.
        var configuration = here.Contains($"{System.IO.Path.DirectorySeparatorChar}Debug{System.IO.Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Gourmelle.sln")))
            {
                var dll = System.IO.Path.Combine(dir.FullName, "src", "Gourmelle.ServerHost", "bin", configuration, "net10.0", "gourmelle-server.dll");
                return File.Exists(dll) ? dll : throw new InvalidOperationException($"{dll} is not built (dotnet build -c {configuration})");
            }
        throw new InvalidOperationException("The repository (Gourmelle.sln) is not above " + here);
    }
}
