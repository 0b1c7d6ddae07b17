using com.quorvane.engine.input;
using com.quorvane.engine.math;

namespace com.quorvane.app.driving;

/// <summary>What a command line asks for.</summary>
internal enum CommandKind
{
    Wait,
    Frames,
    Tap,
    Drag,
    Key,
    Type,
    Tilt,
    Shot,
    Expect,
    ExpectNo,
    Look,
    Memory,
}

/// <summary>
/// One parsed command. Positions are window pixels (origin top left) as written; a command with a
/// <see cref="selector"/> finds its position when it runs.
/// </summary>
internal sealed record DriveCommand(CommandKind kind, string source)
{
    public Selector? selector { get; init; }
    /// <summary>tap X Y, drag's start.</summary>
    public Vector2 point { get; init; }
    /// <summary>drag's end, or its movement from the selector's centre.</summary>
    public Vector2 to { get; init; }
    /// <summary>How long wait waits and drag moves; how long expect and expect-no may take.</summary>
    public float seconds { get; init; }
    /// <summary>How many frames pass.</summary>
    public int count { get; init; }
    /// <summary>The tilt to hold: x to the right, y upwards, each −1 to 1.</summary>
    public Vector2 tilt { get; init; }
    /// <summary>type's text, shot's file.</summary>
    public string text { get; init; } = "";
    public KeyCode key { get; init; }

    public override string ToString() => source;
}
