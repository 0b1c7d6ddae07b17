using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.foodgame.ui;

namespace com.quorvane.app;

/// <summary>
/// What the app does when the data folder cannot be used (a file in its place, no write permission):
/// one line on the console, and a window in the game's look that names the folder, says why and how
/// to start with another (<c>--data-dir</c>), with a button that closes it. Nothing is written anywhere.
/// </summary>
internal static class DataFolderNotice
{
    /// <summary>The exit code once the window has closed: the game did not run.</summary>
    public const int EXIT_CODE = 1;

    const string SCENE = "CannotStart";

    public static int Show(CommandLine cl, string folder, string reason)
    {
        Console.Error.WriteLine($"gourmelle: the data folder {folder} cannot be used: {reason}. Start the game with --data-dir FOLDER to use another.");
        PlayerNotices.Post(new PlayerNotice("NOTICE_DATA_FOLDER_TITLE", "NOTICE_DATA_FOLDER_MESSAGE", folder, reason));
        var options = new RaylibHostOptions
        {
            width = cl.windowWidth,
            height = cl.windowHeight,
            engine = new EngineOptions { dataPath = folder, useDataFolder = false, assemblies = new[] { typeof(Libraries).Assembly } },
        };
        try
        {
            using var host = new RaylibHost(options);
            host.Run(SCENE, cl.frames, cl.screenshot);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("display", StringComparison.Ordinal) || e.Message.Contains("window", StringComparison.Ordinal))
        {
            // the console line above already said it all
            Console.Error.WriteLine($"gourmelle: {e.Message}");
        }
        return EXIT_CODE;
    }
}
