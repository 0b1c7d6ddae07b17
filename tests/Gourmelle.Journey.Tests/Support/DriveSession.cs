using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;

namespace Gourmelle.Journey.Tests.Support;

/// <summary>
/// The app under <c>--drive</c> (from <see cref="GourmelleApp.Drive"/>): send a command, get its one
/// JSON answer. Blank and comment lines get no answer, so send only commands.
/// <code>
/// await using var drive = app.Drive("--scene", "BindingGallery");
/// var look = await drive.SendOkAsync("look");              // fails the test with the error unless "ok" is true
/// var answer = await drive.SendAsync("tap \"nowhere\"");    // any answer: answer.GetProperty("ok")
/// var run = await drive.EndAsync();                         // closes standard input; the app exits
/// </code>
/// Disposing ends the app if <see cref="EndAsync"/> was not called.
/// </summary>
public sealed class DriveSession : IAsyncDisposable
{
    readonly GourmelleApp _app;
    readonly Process _process;
    readonly Channel<string> _answers = Channel.CreateUnbounded<string>();
    readonly Task<string> _stdout, _stderr;
    readonly System.Text.StringBuilder _stderrSoFar = new();
    AppRun? _run;

    internal DriveSession(GourmelleApp app, Process process)
    {
        _app = app;
        _process = process;
        _stdout = Task.Run(ReadAnswers);
        _stderr = Task.Run(ReadErrors);
    }

    async Task<string> ReadErrors()
    {
        for (string? line; (line = await _process.StandardError.ReadLineAsync()) is not null;)
            lock (_stderrSoFar) _stderrSoFar.AppendLine(line);
        lock (_stderrSoFar) return _stderrSoFar.ToString();
    }

    async Task<string> ReadAnswers()
    {
        var all = new System.Text.StringBuilder();
        for (string? line; (line = await _process.StandardOutput.ReadLineAsync()) is not null;)
        {
            all.AppendLine(line);
            _answers.Writer.TryWrite(line);
        }
        _answers.Writer.TryComplete();
        return all.ToString();
    }

    /// <summary>Sends one command and returns its answer; fails after <paramref name="timeout"/> (30 s unless told) or when the app ends first.</summary>
    public async Task<JsonElement> SendAsync(string command, TimeSpan? timeout = null)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
        string line;
        try
        {
            line = await _answers.Reader.ReadAsync(cts.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            throw new InvalidOperationException($"no answer to '{command}' ({(e is ChannelClosedException ? "the app ended" : "timed out")}):\n{Output()}");
        }
        using var json = JsonDocument.Parse(line);
        return json.RootElement.Clone();
    }

    /// <summary>Sends one command and returns its answer, failing with the app's reason unless it is ok.</summary>
    public async Task<JsonElement> SendOkAsync(string command, TimeSpan? timeout = null)
    {
        var answer = await SendAsync(command, timeout);
        if (!answer.GetProperty("ok").GetBoolean())
            throw new Xunit.Sdk.XunitException($"'{command}' failed: {answer.GetProperty("error").GetString()}");
        return answer;
    }

    /// <summary>
    /// Sends each command of <paramref name="lines"/> (one a line; blank lines and # comments are skipped),
    /// failing the test with the app's reason at the first that is not ok.
    /// </summary>
    public async Task SendAllAsync(string lines, TimeSpan? timeout = null)
    {
        foreach (var raw in lines.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            await SendOkAsync(line, timeout ?? TimeSpan.FromSeconds(45));
        }
    }

    /// <summary>Ends the input, waits for the app to exit and returns how it ended.</summary>
    public async Task<AppRun> EndAsync(TimeSpan? timeout = null)
    {
        if (_run is not null) return _run;
        _process.StandardInput.Close();
        await GourmelleApp.WaitForExit(_process, timeout ?? TimeSpan.FromSeconds(30), _stdout, _stderr);
        _run = _app.Result(_process.ExitCode, await _stdout, await _stderr);
        return _run;
    }

    /// <summary>Ends the app at once, as a crash or a power cut would, and returns how far it got.</summary>
    public async Task<AppRun> KillAsync()
    {
        if (_run is not null) return _run;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _run = _app.Result(_process.ExitCode, await _stdout, await _stderr);
        return _run;
    }

    /// <summary>The app's standard error so far (its log while driving).</summary>
    string Output()
    {
        lock (_stderrSoFar) return _stderrSoFar.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_run is null) await EndAsync();
        }
        catch (Exception)
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        finally
        {
            _process.Dispose();
        }
    }
}
