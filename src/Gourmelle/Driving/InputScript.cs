using com.quorvane.engine.core;

namespace com.quorvane.app.driving;

/// <summary>
/// The commands of a script file (<c>--input-script</c>), checked whole before the window opens and
/// then run in order. The first that fails ends the run with <c>input script line N: reason</c> on
/// standard error and exit code 1; when all succeed the run ends with 0.
/// </summary>
internal sealed class InputScript : CommandDriver
{
    readonly IReadOnlyList<(int line, DriveCommand command)> _commands;
    int _next;
    bool _failed;

    InputScript(IReadOnlyList<(int line, DriveCommand command)> commands, Action<string> saveScreenshot) : base(saveScreenshot)
    {
        _commands = commands;
        exitCode = 1; // until the last command has succeeded
    }

    /// <summary>Parses a script's text; on the first bad line, false with "input script line N: reason".</summary>
    public static bool TryParse(string text, out List<(int line, DriveCommand command)> commands, out string? error)
    {
        commands = new();
        error = null;
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (!CommandParser.TryParse(lines[i], out var command, out string? reason))
            {
                error = $"input script line {i + 1}: {reason}";
                return false;
            }
            if (command is not null) commands.Add((i + 1, command));
        }
        return true;
    }

    /// <summary>Starts running <paramref name="commands"/>; call once the window host exists, since it takes over its input.</summary>
    public static InputScript Start(IReadOnlyList<(int line, DriveCommand command)> commands, Action<string> saveScreenshot) => new(commands, saveScreenshot);

    bool completed => _next >= _commands.Count;

    /// <summary>When the game ended before the script did (the window closed, the game quit), what to tell; otherwise null.</summary>
    public string? unfinished => completed || _failed ? null : $"input script line {_commands[_next].line}: the game ended before the script did";

    protected override bool ended => completed || _failed;

    protected override bool TryNext(out DriveCommand? command)
    {
        command = ended ? null : _commands[_next].command;
        if (completed) exitCode = 0;
        return command is not null;
    }

    protected override string Describe(DriveCommand command) => $"Input script line {_commands[_next].line}: {command.source}";

    protected override bool Finished(DriveCommand command, StepResult result, CommandRunner runner)
    {
        if (result == StepResult.Failed)
        {
            string message = $"input script line {_commands[_next].line}: {runner.failure}";
            Log.Warning(message);
            Console.Error.WriteLine(message);
            _failed = true;
            return false;
        }
        _next++;
        // in a script, look and memory print their answers: what selectors can find, what the game holds
        if (command.kind is CommandKind.Look or CommandKind.Memory) Console.Out.WriteLine(JsonAnswer.Ok(runner.answer));
        return true;
    }
}
