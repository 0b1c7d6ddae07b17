using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Gourmelle.Journey.Tests.Support;

/// <summary>
/// The real app, for journey tests: one player's data folder, and runs of the built
/// <c>gourmelle.dll</c> in its real window on the current display against its embedded server.
/// <code>
/// using var app = new GourmelleApp();                  // a fresh folder: data/, scripts, screenshots
/// GourmelleApp.SkipWithoutDisplay();                   // in a [SkippableFact]
/// var run = await app.RunScriptAsync("""
///     expect "Welcome to the kitchen!" 30
///     tap "Sign in with a user name"
///     shot menu.png
///     """, "--scene", "Boot");
/// run.AssertSucceeded();                               // exit code 0, else the app's output in the message
/// Assert.Single(run.screenshots);                      // full paths of every shot, in order
///
/// await using var drive = app.Drive("--scene", "UIGallery");   // --drive: one JSON answer per command
/// var look = await drive.SendOkAsync("look");
/// </code>
/// Every run gets <c>--data-dir</c> (the same folder for every run of this object, so a second run
/// continues the player's data; take a new object for a new player) and starts in this object's
/// folder, so relative <c>shot</c> files land there. Runs time out (90 s unless told) and are killed.
/// The folder is deleted on dispose, unless GOURMELLE_KEEP_JOURNEY_FILES is set (then its path is
/// in each run's <see cref="AppRun.folder"/>).
/// </summary>
public sealed partial class GourmelleApp : IDisposable
{
    int _scripts;

    public GourmelleApp()
    {
        folder = Path.Combine(Path.GetTempPath(), "gourmelle-journey-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Where the runs start; scripts and relative screenshots go here.</summary>
    public string folder { get; }

    /// <summary>The player's data folder every run is given (settings, log, embedded database).</summary>
    public string dataDir => Path.Combine(folder, "data");

    /// <summary>Environment variables every run is started with (configuration such as the debug panel's code).</summary>
    public Dictionary<string, string> environment { get; } = new(StringComparer.Ordinal);

    /// <summary>The app's log file (it appends across runs).</summary>
    public string logFile => Path.Combine(dataDir, "gourmelle.log");

    public static bool displayAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Skips the calling [SkippableFact] when there is no display to open the window on.</summary>
    public static void SkipWithoutDisplay() =>
        Xunit.Skip.If(!displayAvailable, "journey test: there is no display (run under xvfb-run).");

    /// <summary>Writes <paramref name="script"/> to a file here and runs it with <c>--input-script</c>.</summary>
    public Task<AppRun> RunScriptAsync(string script, params string[] args)
    {
        string file = Path.Combine(folder, $"script-{++_scripts}.script");
        File.WriteAllText(file, script);
        return RunScriptFileAsync(file, args);
    }

    /// <summary>Runs a script file (say one in Scripts/ next to the tests) with <c>--input-script</c>.</summary>
    public Task<AppRun> RunScriptFileAsync(string file, params string[] args) =>
        RunAsync(["--input-script", file, .. args]);

    /// <summary>Runs the app with <paramref name="args"/> (and <c>--data-dir</c>) until it exits.</summary>
    public Task<AppRun> RunAsync(params string[] args) => RunAsync(TimeSpan.FromSeconds(90), args);

    public Task<AppRun> RunAsync(TimeSpan timeout, params string[] args) => RunCommandAsync(null, timeout, args);

    /// <summary>Runs one of the app's commands (<c>render-gallery</c>, ...) with <paramref name="args"/> (and <c>--data-dir</c>) until it exits.</summary>
    public async Task<AppRun> RunCommandAsync(string? command, TimeSpan timeout, params string[] args)
    {
        using var process = Start(args, redirectInput: false, command);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await WaitForExit(process, timeout, stdout, stderr);
        return Result(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Starts the app with <c>--drive</c> and <paramref name="args"/>; see <see cref="DriveSession"/>.</summary>
    public DriveSession Drive(params string[] args) => new(this, Start(["--drive", .. args], redirectInput: true));

    internal Process Start(string[] args, bool redirectInput, string? command = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "gourmelle.dll"));
        if (command is not null) psi.ArgumentList.Add(command);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
    }

    internal static async Task WaitForExit(Process process, TimeSpan timeout, Task<string> stdout, Task<string> stderr)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new TimeoutException($"the app did not end within {timeout.TotalSeconds:0} s:\n{await stdout}\n{await stderr}");
        }
    }

    internal AppRun Result(int exitCode, string stdout, string stderr)
    {
        string log = File.Exists(logFile) ? ReadShared(logFile) : "";
        var shots = ScreenshotLine().Matches(log).Select(m => m.Groups[1].Value).ToList();
        return new AppRun(exitCode, stdout, stderr, log, shots, folder);
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"\[info\] Screenshot saved: (.+) \(\d+ x \d+\)\r?$", RegexOptions.Multiline)]
    private static partial Regex ScreenshotLine();

    public void Dispose()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GOURMELLE_KEEP_JOURNEY_FILES"))) return;
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>How a run of the app ended: its exit code, its output, its log (all runs of the data folder so far) and the screenshots it saved.</summary>
public sealed record AppRun(int exitCode, string stdout, string stderr, string log, IReadOnlyList<string> screenshots, string folder)
{
    /// <summary>Standard output and standard error, for failure messages.</summary>
    public string output => $"--- stdout\n{stdout}\n--- stderr\n{stderr}";

    /// <summary>Fails with the app's output unless it exited with 0 and logged no error.</summary>
    public void AssertSucceeded()
    {
        Xunit.Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Xunit.Assert.DoesNotContain("[error]", log);
    }
}
