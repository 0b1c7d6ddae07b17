/*
 * Turns the argument list into one object of settings in a single pass, then checks which options
 * go together once they have all been read. The first problem found is kept in the error property
 * as a message, and it ends the pass and skips the later checks. Whoever calls Parse therefore
 * looks at that property before using the rest. Options are recognised the same way for every
 * command; the command matters only for an argument that matches none of them.
 */
using System.Globalization;

namespace com.quorvane.app;

/// <summary>
/// The command line: a command (<c>play</c> when none is given) and its options.
/// <code>
/// gourmelle [play] [--window WxH] [--scene NAME | --plate SCENE_ID] [--frames N --screenshot FILE | --input-script FILE | --drive] [--data-dir DIR] [--server URL]
/// </code>
/// Options another command does not know stay in <see cref="extra"/> for it to read.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// The window size named here repeats the initial values of windowWidth and windowHeight;
    /// change them together.
    /// </summary>
    public const string Usage = """
        usage: gourmelle [play] [options]
               gourmelle serve [server options]   (see docs/server.md)
               gourmelle render-gallery --out DIR --per-scene N [--seed S]
          --window WxH        window size in pixels (default 540x960)
          --scene NAME        open this scene first (default: the project's first scene)
          --plate SCENE_ID    open that table to plate, signed in and entered as from the menu
          --frames N          run N frames, then exit
          --screenshot FILE   with --frames: save the window as PNG before exiting
          --input-script FILE run the commands of FILE (docs/testing.md), then exit
          --drive             read commands from standard input, answer each with a JSON line
          --data-dir DIR      the player's data folder (settings, caches, database)
          --server URL        play on a hosted server (default: start the embedded one)
        """;

    /// <summary>
    /// Any first word is accepted here, known or not.
    /// </summary>
    public string command { get; private set; } = "play";
    public int windowWidth { get; private set; } = 540;
    public int windowHeight { get; private set; } = 960;
    public string? scene { get; private set; }
    /// <summary>The table <c>--plate</c> opens (a scene definition's asset name, such as "tarts").</summary>
    public string? plate { get; private set; }
    /// <summary>
    /// 0 means the option was not given; Parse refuses 0 as a value, so the two cannot be confused.
    /// </summary>
    public int frames { get; private set; }
    public string? screenshot { get; private set; }
    public string? dataDir { get; private set; }
    /// <summary>A file of commands to play through the game's input, then exit.</summary>
    public string? inputScript { get; private set; }
    /// <summary>Commands come from standard input, answers go to standard output.</summary>
    public bool drive { get; private set; }
    /// <summary>A hosted server's base address; null: the game starts its embedded server.</summary>
    public Uri? server { get; private set; }
    /// <summary>
    /// Stays empty for play, where an unknown argument is an error instead.
    /// </summary>
    public List<string> extra { get; } = new();

    /// <summary>What is wrong with the arguments, or null.</summary>
    public string? error { get; private set; }

    /// <summary>
    /// Bad options are reported through error, not thrown; the properties then still hold whatever
    /// was read before the problem. An option given twice keeps its last value.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        int i = 0;
        // A first argument without a leading dash is the command and is consumed here; otherwise
        // the loop starts at index 0 and the command stays play.
        if (args.Count > 0 && !args[0].StartsWith("-", StringComparison.Ordinal)) cl.command = args[i++];
        for (; i < args.Count && cl.error is null; i++)
        {
            string a = args[i];
            string? Value()
            {
                // Moves the loop's own index onto the value, so that the loop's step then goes
                // past it. The next argument is taken as it stands, even if it begins with a dash.
                if (i + 1 < args.Count) return args[++i];
                cl.error = $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--window":
                {
                    string? v = Value();
                    if (v is null) break;
                    var parts = v.Split('x', 'X');
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as does a number too large for int. "540x960" splits into two parts and
                    // passes; "540x960x2" gives three and "0x960" a width below 1, and both are
                    // refused before either size is set.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 1 || h < 1)
                    {
                        cl.error = $"--window takes WIDTHxHEIGHT, such as 540x960, not '{v}'";
                        break;
                    }
                    cl.windowWidth = w;
                    cl.windowHeight = h;
                    break;
                }
                case "--scene":
                    // With no value left this stores null, but error is set by then and the loop
                    // ends.
                    cl.scene = Value();
                    break;
                case "--frames":
                {
                    string? v = Value();
                    if (v is null) break;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) cl.error = $"--frames takes a number of frames from 1 up, not '{v}'";
                    else cl.frames = n;
                    break;
                }
                case "--plate":
                    cl.plate = Value();
                    break;
                case "--screenshot":
                    cl.screenshot = Value();
                    break;
                case "--data-dir":
                    cl.dataDir = Value();
                    break;
                case "--input-script":
                    cl.inputScript = Value();
                    break;
                case "--drive":
                    cl.drive = true;
                    break;
                case "--server":
                {
                    string? v = Value();
                    if (v is null) break;
                    // The scheme is checked as well because "localhost:8080" parses as an absolute
                    // address whose scheme is "localhost".
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        cl.error = $"--server takes an http or https address, such as https://gourmelle.example:8080, not '{v}'";
                    else cl.server = uri;
                    break;
                }
                default:
                    // For other commands an unknown option and its value arrive one after the
                    // other: "serve --port 80" leaves "--port" and "80" in extra. An option
                    // handled above, such as --data-dir, goes to its property and not to extra.
                    if (cl.command == "play") cl.error = $"unknown option '{a}'";
                    else cl.extra.Add(a);
                    break;
            }
        }
        // These checks wait until the loop is over so that the order of the options does not
        // matter.
        if (cl.error is null && cl.plate is not null && cl.scene is not null) cl.error = "--plate opens the table's own scene; it does not go with --scene";
        if (cl.error is null && cl.screenshot is not null && cl.frames == 0) cl.error = "--screenshot needs --frames N: the window is saved after frame N";
        if (cl.error is null && cl.inputScript is not null && cl.drive) cl.error = "--input-script and --drive do not go together: commands come from the file or from standard input";
        // Both cannot be set at this point, since the check above has already refused that, so the
        // message names the one that was given.
        if (cl.error is null && (cl.inputScript is not null || cl.drive) && cl.frames > 0)
            cl.error = $"--frames does not go with {(cl.drive ? "--drive" : "--input-script")}: use the commands frames and shot instead";
        return cl;
    }
}
