/*
 * Starts the game directly at a table with --plate and covers three outcomes: a table that can be
 * played, a name that doesn't exist and a table still locked. The first plays a script file, and
 * the other two expect exit code 1 with a message on stderr. The locked case runs the server as a
 * process of its own, so it needs FreePort for an address, WaitForServer before the game starts,
 * and a kill at the end whatever happens.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// The tarts table played through the real input layer against the embedded server, from
/// <c>--plate tarts</c>: a bubble, a prop from its menu, a turn, a removal, the refused photo, the
/// plate filled and the photo stage reached.
/// </summary>
public sealed class PlatingJourneyTests : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_new_player_plates_a_tart_and_reaches_the_photo_stage()
    {
        GourmelleApp.SkipWithoutDisplay();
        var run = await _app.RunScriptFileAsync(Path.Combine(AppContext.BaseDirectory, "Scripts", "plating.script"), "--plate", "tarts");
        run.AssertSucceeded();
        // Counts the shots taken by plating.script, so the two must be changed together.
        Assert.Equal(3, run.screenshots.Count);
        Assert.Contains("FTUE03_TARTS_START", run.log);
        Assert.Contains("FTUE04_TARTS_BUBBLES", run.log);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task An_unknown_table_lists_the_tables_and_fails()
    {
        GourmelleApp.SkipWithoutDisplay();
        var run = await _app.RunAsync("--plate", "scones", "--frames", "5");
        Assert.Equal(1, run.exitCode);
        Assert.Contains("there is no table 'scones'; the tables are: tarts, drinks, icecream, roast", run.stderr);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_locked_table_on_a_server_without_debug_events_is_refused_as_locked()
    {
        GourmelleApp.SkipWithoutDisplay();
        // The server gets a folder of its own, apart from the game's data.
        string serverData = Path.Combine(_app.folder, "server");
        Directory.CreateDirectory(serverData);
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "gourmelle.dll"), "serve", "--urls", url, "--data", serverData })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Both redirected streams are read to the end in the background. Left unread, a full pipe
        // would block the server in the middle of a write.
        _ = server.StandardOutput.ReadToEndAsync();
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            await WaitForServer(url);
            var run = await _app.RunAsync("--server", url, "--plate", "drinks", "--frames", "6000");
            Assert.Equal(1, run.exitCode);
            Assert.Contains("--plate: the table 'drinks' is locked for this player, and the server does not let debug events open it", run.stderr);
            Assert.Contains("debug_disabled", run.stderr);
        }
        finally
        {
            // Runs even when an assertion fails, or the server would outlive the test. Waiting for
            // the exit makes sure the process is gone before _app is disposed, whose folder holds
            // its data.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// An answer with any status counts as started, since GetAsync doesn't throw on an error
    /// status. A refused connection or the 2 s timeout leads to another try after 200 ms. The 100
    /// tries take about 20 s if connections are refused at once, and up to 220 s if each one times
    /// out.
    /// </summary>
    static async Task WaitForServer(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 100; i++)
        {
            try
            {
                await http.GetAsync(url + "/");
                return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(200);
        }
        throw new TimeoutException("the server did not start at " + url);
    }
}
