using System.Globalization;
using System.Text.Json;
using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.app.driving;

/// <summary>
/// Plays one command at a time through the engine's input layer, a step before every frame: a tap
/// is a frame with the pointer over the spot, a frame pressed and a frame released; a drag presses,
/// moves a little every frame for its seconds, and releases where it ends; a key is pressed for one
/// frame. Waits and expectations count the game's unscaled time, so they follow the frames.
/// </summary>
internal sealed class CommandRunner
{
    readonly ScriptedInput _input;
    readonly Action<string> _saveScreenshot;
    readonly ScreenReading _screen = new();
    DriveCommand? _command;
    int _phase;
    double _startTime;
    int _framesDrawn, _startFrame;
    Vector2 _from, _to;
    string? _shotPath, _shotError;
    bool _shotTaken;

    /// <param name="input">The scripted half of the run's input (see <see cref="MergedInputSource"/>).</param>
    /// <param name="saveScreenshot">Saves the window as PNG; called after a frame is drawn.</param>
    public CommandRunner(ScriptedInput input, Action<string> saveScreenshot)
    {
        _input = input;
        _saveScreenshot = saveScreenshot;
    }

    /// <summary>Why the last command failed.</summary>
    public string failure { get; private set; } = "";

    /// <summary>What the last command that succeeded adds to its answer (a tap's spot, look's screen), or nothing.</summary>
    public Action<Utf8JsonWriter>? answer { get; private set; }

    public bool isRunning => _command is not null;

    public void Start(DriveCommand command)
    {
        _command = command;
        _phase = 0;
        _startTime = Time.unscaledTimeAsDouble;
        _startFrame = _framesDrawn;
        failure = "";
        answer = null;
    }

    /// <summary>Advances the command; call before every frame until it is no longer running.</summary>
    public StepResult Step()
    {
        if (_command is null) return StepResult.Succeeded;
        StepResult r;
        try
        {
            r = StepCommand(_command);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r = Fail($"{e.GetType().Name}: {e.Message}");
        }
        if (r != StepResult.Running)
        {
            _command = null;
            // a failed tap or drag lets go, so the next command starts with nothing held
            if (r == StepResult.Failed) _input.ReleaseAll();
        }
        return r;
    }

    /// <summary>Called after each frame is drawn: counts frames and takes a requested screenshot.</summary>
    public void AfterFrameDrawn()
    {
        _framesDrawn++;
        if (_shotPath is null || _shotTaken) return;
        _shotTaken = true;
        try { _saveScreenshot(_shotPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _shotError = $"could not save {_shotPath}: {e.Message}";
        }
    }

    double elapsed => Time.unscaledTimeAsDouble - _startTime;

    StepResult StepCommand(DriveCommand c)
    {
        switch (c.kind)
        {
            case CommandKind.Wait:
                return elapsed >= c.seconds ? StepResult.Succeeded : StepResult.Running;
            case CommandKind.Frames:
                return _framesDrawn - _startFrame >= c.count ? StepResult.Succeeded : StepResult.Running;
            case CommandKind.Tap:
                return Tap(c);
            case CommandKind.Drag:
                return Drag(c);
            case CommandKind.Key:
                return Key(c);
            case CommandKind.Type:
                return Type(c);
            case CommandKind.Tilt:
                DeviceTilt.emulatedTiltOverride = c.tilt;
                return StepResult.Succeeded;
            case CommandKind.Shot:
                return Shot(c);
            case CommandKind.Expect:
            case CommandKind.ExpectNo:
                return Expect(c);
            case CommandKind.Look:
                _screen.Refresh();
                answer = w => LookAnswer.Write(w, _screen);
                return StepResult.Succeeded;
            case CommandKind.Memory:
                var memory = MemoryAnswer.Measure();
                answer = memory.Write;
                return StepResult.Succeeded;
            default:
                return Fail("not a command the runner knows");
        }
    }

    StepResult Tap(DriveCommand c)
    {
        switch (_phase++)
        {
            case 0:
                if (!Where(c, c.point, out _from)) return StepResult.Failed;
                var at = Screen.ScreenToWindowPoint(_from);
                answer = w => { w.WriteNumber("x", MathF.Round(at.x)); w.WriteNumber("y", MathF.Round(at.y)); };
                _input.MoveMouse(_from);
                return StepResult.Running;
            case 1:
                _input.PressMouse(0);
                return StepResult.Running;
            case 2:
                _input.ReleaseMouse(0);
                return StepResult.Running;
            default:
                return StepResult.Succeeded;
        }
    }

    StepResult Drag(DriveCommand c)
    {
        switch (_phase)
        {
            case 0:
                if (!Where(c, c.point, out _from)) return StepResult.Failed;
                // the end is a window point, or a movement in window pixels (y down) from the selector's centre
                var fromWindow = Screen.ScreenToWindowPoint(_from);
                var toWindow = c.selector is null ? c.to : fromWindow + c.to;
                if (!InsideWindow(toWindow)) return Fail($"the drag would end outside the window at {Format(toWindow)}");
                _to = Screen.WindowToScreenPoint(toWindow);
                answer = w =>
                {
                    w.WriteNumber("x", MathF.Round(fromWindow.x)); w.WriteNumber("y", MathF.Round(fromWindow.y));
                    w.WriteNumber("x2", MathF.Round(toWindow.x)); w.WriteNumber("y2", MathF.Round(toWindow.y));
                };
                _input.MoveMouse(_from);
                _phase = 1;
                return StepResult.Running;
            case 1:
                _input.PressMouse(0);
                _startTime = Time.unscaledTimeAsDouble;
                _phase = 2;
                return StepResult.Running;
            case 2:
            {
                float t = c.seconds <= 0 ? 1f : (float)Math.Min(1.0, elapsed / c.seconds);
                _input.MoveMouse(Vector2.Lerp(_from, _to, t));
                if (t >= 1f) _phase = 3;
                return StepResult.Running;
            }
            case 3:
                _input.ReleaseMouse(0);
                _phase = 4;
                return StepResult.Running;
            default:
                return StepResult.Succeeded;
        }
    }

    StepResult Key(DriveCommand c)
    {
        switch (_phase++)
        {
            case 0:
                _input.Press(c.key);
                return StepResult.Running;
            case 1:
                _input.Release(c.key);
                return StepResult.Running;
            default:
                return StepResult.Succeeded;
        }
    }

    StepResult Type(DriveCommand c)
    {
        if (_phase++ > 0) return StepResult.Succeeded;
        var selected = EventSystem.current.currentSelectedObject;
        var field = selected == null ? null : selected.GetComponent<InputFieldBase>();
        if (field is not { isFocused: true }) return Fail("no input field has the focus: tap one first");
        _input.Type(c.text);
        return StepResult.Running;
    }

    StepResult Shot(DriveCommand c)
    {
        if (_phase++ == 0)
        {
            _shotPath = Path.GetFullPath(c.text);
            _shotTaken = false;
            _shotError = null;
            return StepResult.Running;
        }
        if (!_shotTaken) return StepResult.Running;
        string path = _shotPath!;
        _shotPath = null;
        if (_shotError is not null) return Fail(_shotError);
        answer = w => w.WriteString("file", path);
        return StepResult.Succeeded;
    }

    StepResult Expect(DriveCommand c)
    {
        _screen.Refresh();
        int found = c.selector!.Find(_screen);
        bool wanted = c.kind == CommandKind.Expect;
        if (found >= 0 == wanted)
        {
            if (wanted)
            {
                var s = _screen.shown[found];
                string? text = _screen.TextAt(found);
                answer = w => LookAnswer.WriteRect(w, s.screenRect, text);
            }
            return StepResult.Succeeded;
        }
        if (elapsed < c.seconds) return StepResult.Running;
        string seconds = c.seconds.ToString("0.###", CultureInfo.InvariantCulture);
        return Fail(wanted
            ? $"{c.selector} did not show within {seconds} s ({_screen.Summary()})"
            : $"{c.selector} still shows after {seconds} s ({_screen.Summary()})");
    }

    /// <summary>The screen point a command acts on: its selector's centre now, else its window point.</summary>
    bool Where(DriveCommand c, Vector2 windowPoint, out Vector2 screenPoint)
    {
        screenPoint = default;
        if (c.selector is { } selector)
        {
            _screen.Refresh();
            int i = selector.Find(_screen);
            if (i < 0)
            {
                Fail($"{selector} is not on screen ({_screen.Summary()})");
                return false;
            }
            screenPoint = _screen.shown[i].screenRect.center;
            return true;
        }
        if (!InsideWindow(windowPoint))
        {
            Fail($"{Format(windowPoint)} is outside the window ({Screen.windowWidth} x {Screen.windowHeight})");
            return false;
        }
        screenPoint = Screen.WindowToScreenPoint(windowPoint);
        return true;
    }

    static bool InsideWindow(Vector2 p) => p.x >= 0 && p.y >= 0 && p.x < Screen.windowWidth && p.y < Screen.windowHeight;

    static string Format(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.x:0.#} {p.y:0.#}");

    StepResult Fail(string reason)
    {
        failure = reason;
        return StepResult.Failed;
    }
}
