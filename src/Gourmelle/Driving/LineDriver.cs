using System.Collections.Concurrent;
using com.quorvane.engine.core;

namespace com.quorvane.app.driving;

/// <summary>
/// <c>--drive</c>: commands from a reader (standard input), one a line, each answered with exactly
/// one JSON line on the writer (standard output) when it has run: <c>{"ok":true, ...}</c> or
/// <c>{"ok":false,"error":"..."}</c>. A bad line is answered with its reason and the driver goes on.
/// The end of input ends the run as closing the window does, once the commands before it are answered.
/// </summary>
internal sealed class LineDriver : CommandDriver
{
    readonly ConcurrentQueue<string> _lines = new();
    readonly TextWriter _answers;
    volatile bool _inputEnded;
    int _received;

    LineDriver(TextReader commands, TextWriter answers, Action<string> saveScreenshot) : base(saveScreenshot)
    {
        _answers = answers;
        // the reader blocks; a background thread keeps the frames going meanwhile
        var reader = new Thread(() =>
        {
            try
            {
                for (string? line = commands.ReadLine(); line is not null; line = commands.ReadLine()) _lines.Enqueue(line);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            _inputEnded = true;
        }) { IsBackground = true, Name = "drive input" };
        reader.Start();
    }

    /// <summary>Starts reading commands; call once the window host exists, since it takes over its input.</summary>
    public static LineDriver Start(TextReader commands, TextWriter answers, Action<string> saveScreenshot) => new(commands, answers, saveScreenshot);

    protected override bool ended => _inputEnded && _lines.IsEmpty;

    protected override bool TryNext(out DriveCommand? command)
    {
        command = null;
        while (_lines.TryDequeue(out string? line))
        {
            _received++;
            if (!CommandParser.TryParse(line, out command, out string? error))
            {
                Answer(JsonAnswer.Error(error!));
                continue;
            }
            // a blank or comment line asks for nothing, and gets no answer
            if (command is not null) return true;
        }
        return false;
    }

    protected override string Describe(DriveCommand command) => $"Drive line {_received}: {command.source}";

    protected override bool Finished(DriveCommand command, StepResult result, CommandRunner runner)
    {
        if (result == StepResult.Failed) Log.Info($"Drive line {_received} failed: {runner.failure}");
        Answer(result == StepResult.Succeeded ? JsonAnswer.Ok(runner.answer) : JsonAnswer.Error(runner.failure));
        return true;
    }

    void Answer(string json)
    {
        _answers.WriteLine(json);
        _answers.Flush();
    }
}
