using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using com.quorvane.app;
using com.quorvane.app.driving;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.scenes;
using com.quorvane.foodgame.backend;

if (args.Length > 0 && args[0] == "serve") return await com.quorvane.server.ServeCommand.RunAsync(args[1..]);

var commandLine = CommandLine.Parse(args);
if (commandLine.error is not null)
{
    Console.Error.WriteLine($"gourmelle: {commandLine.error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

switch (commandLine.command)
{
    case "play":
        return await Play(commandLine);
    case "render-gallery":
        return RenderGalleryCommand.Run(commandLine);
    default:
        Console.Error.WriteLine($"gourmelle: unknown command '{commandLine.command}'");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
}

static async Task<int> Play(CommandLine cl)
{
    // a script is checked whole before anything starts, so a typo costs no window and no server
    List<(int line, DriveCommand command)>? script = null;
    if (cl.inputScript is not null)
    {
        if (!File.Exists(cl.inputScript))
        {
            Console.Error.WriteLine($"gourmelle: --input-script: no such file '{cl.inputScript}'");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (!InputScript.TryParse(File.ReadAllText(cl.inputScript), out script, out string? error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
    }
    // while driving, standard output carries the answers and nothing else: the log goes to standard error
    TextWriter? answers = null;
    if (cl.drive)
    {
        answers = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false));
        Console.SetOut(Console.Error);
    }

    string dataFolder = Path.GetFullPath(cl.dataDir ?? Application.DefaultDataPath());
    if (com.quorvane.engine.platform.DataFolder.Problem(dataFolder) is string problem) return DataFolderNotice.Show(cl, dataFolder, problem);
    // the server starts on the pool while the window opens; it stops after the window has closed
    await using var embedded = cl.server is null ? EmbeddedServer.Start(dataFolder) : null;
    var options = new RaylibHostOptions
    {
        width = cl.windowWidth,
        height = cl.windowHeight,
        engine = new EngineOptions
        {
            dataPath = dataFolder,
            assemblies = new[] { typeof(Libraries).Assembly },
            // reminders reach the desktop's notifier where there is one; elsewhere they show in the game
            desktopNotifier = OperatingSystem.IsLinux() ? new com.quorvane.engine.platform.FreedesktopNotifier() : null,
        },
    };
    try
    {
        // no await from here until the host is gone: the window belongs to this thread
        using var host = new RaylibHost(options);
        Application.openUrlHandler = url => com.quorvane.engine.platform.SystemBrowser.Open(url);
        using var backend = new BackendClient(embedded is null
            ? BackendOptions.ForAddress(cl.server!)
            : new BackendOptions { serverAddress = embedded.address, serverKey = EmbeddedServer.SERVER_KEY });
        BackendClient.Install(backend);
        var logIfNeverAvailable = LogWhenAvailable(backend, embedded);
        StartFigures.WatchMenu(backend);
        // Ctrl+C and a polite kill end the game as closing its window does, so the server stops cleanly
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        string scene = cl.scene ?? host.project.firstScene ?? FirstOf("EngineSample", "RenderCheck");
        if (cl.plate is not null) PlateCommand.Arm(cl.plate);
        int exitCode;
        if (script is not null)
        {
            var driver = InputScript.Start(script, RaylibHost.SaveScreenshot);
            host.Run(scene, driver);
            if (driver.unfinished is { } message) Console.Error.WriteLine(message);
            exitCode = driver.exitCode;
        }
        else if (answers is not null)
        {
            var driver = LineDriver.Start(new StreamReader(Console.OpenStandardInput(), Encoding.UTF8), answers, RaylibHost.SaveScreenshot);
            host.Run(scene, driver);
            exitCode = driver.exitCode;
        }
        else exitCode = host.Run(scene, cl.frames, cl.screenshot);
        if (PlateCommand.failure is not null) exitCode = 1;
        logIfNeverAvailable();
        return exitCode;
    }
    catch (SceneNotFoundException e)
    {
        Console.Error.WriteLine($"gourmelle: {e.Message}");
        return 1;
    }
    catch (InvalidOperationException e) when (e.Message.Contains("display", StringComparison.Ordinal) || e.Message.Contains("window", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"gourmelle: {e.Message}");
        return 1;
    }
}

static void QuitOnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    Application.Quit();
}

// The start-up figure: from the process's launch to the first time the client is available. The returned
// action, called when the game ends, says so when that never happened (a short --frames run), so that a run
// always tells its figure or that it had none.
static Action LogWhenAvailable(BackendClient backend, EmbeddedServer? embedded)
{
    bool reported = false;
    void OnChanged(bool available)
    {
        if (!available) return;
        backend.AvailabilityChanged -= OnChanged;
        reported = true;
        string text = string.Format(CultureInfo.InvariantCulture, "Backend available {0:0} ms after launch", SinceLaunch());
        if (embedded is not null) text += string.Format(CultureInfo.InvariantCulture, " (embedded server started in {0:0} ms)", embedded.startDuration.TotalMilliseconds);
        Log.Info(text);
    }
    backend.AvailabilityChanged += OnChanged;
    return () =>
    {
        if (reported) return;
        backend.AvailabilityChanged -= OnChanged;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "The game ended {0:0} ms after launch, before the backend was available", SinceLaunch()));
    };
}

static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

static string FirstOf(params string[] scenes)
{
    foreach (var s in scenes)
        if (AssetSources.FindScene(s) is not null) return s;
    return scenes[^1];
}
