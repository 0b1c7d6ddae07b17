using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.input;

namespace com.quorvane.app.driving;

/// <summary>
/// Runs commands between the frames of a window run, one after another: each starts in the step
/// after the one before it ended, so an expectation right after a tap looks at once. The input it
/// plays is merged with the window's own devices, so the window stays usable by hand.
/// </summary>
internal abstract class CommandDriver : IFrameDriver
{
    readonly CommandRunner _runner;
    DriveCommand? _current;
    bool _firstFrameDrawn;

    protected CommandDriver(Action<string> saveScreenshot)
    {
        var input = new ScriptedInput();
        RawInput.source = new MergedInputSource(RawInput.source, input);
        _runner = new CommandRunner(input, saveScreenshot);
    }

    /// <summary>The run's exit code so far.</summary>
    public int exitCode { get; protected set; }

    /// <summary>The next command to run; false when there is none for now (<see cref="ended"/> tells whether more may come).</summary>
    protected abstract bool TryNext(out DriveCommand? command);

    /// <summary>Whether no command is left, so the run may end.</summary>
    protected abstract bool ended { get; }

    /// <summary>A command ended; false stops the run.</summary>
    protected abstract bool Finished(DriveCommand command, StepResult result, CommandRunner runner);

    public bool BeforeFrame()
    {
        // commands read the screen as last drawn; before the first frame nothing has started or been laid out
        if (!_firstFrameDrawn) return true;
        // commands that need no frame (tilt, look, an expectation already met) run back to back
        while (true)
        {
            if (_current is null)
            {
                if (!TryNext(out _current)) return !ended;
                Log.Info($"{Describe(_current!)}");
                _runner.Start(_current!);
            }
            var r = _runner.Step();
            if (r == StepResult.Running) return true;
            var done = _current!;
            _current = null;
            if (!Finished(done, r, _runner)) return false;
        }
    }

    public void AfterFrameDrawn()
    {
        _firstFrameDrawn = true;
        _runner.AfterFrameDrawn();
    }

    /// <summary>How the log names a command that starts.</summary>
    protected abstract string Describe(DriveCommand command);
}
