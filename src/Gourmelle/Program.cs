using com.quorvane.app;
using com.quorvane.engine.assets;
using com.quorvane.engine.hosting;
using com.quorvane.engine.scenes;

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
        return Play(commandLine);
    default:
        Console.Error.WriteLine($"gourmelle: unknown command '{commandLine.command}'");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
}

static int Play(CommandLine cl)
{
    var options = new RaylibHostOptions
    {
        width = cl.windowWidth,
        height = cl.windowHeight,
        engine = new EngineOptions { dataPath = cl.dataDir, assemblies = new[] { typeof(Libraries).Assembly } },
    };
    try
    {
        using var host = new RaylibHost(options);
        string scene = cl.scene ?? host.project.firstScene ?? FirstOf("EngineSample", "RenderCheck");
        return host.Run(scene, cl.frames, cl.screenshot);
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

static string FirstOf(params string[] scenes)
{
    foreach (var s in scenes)
        if (AssetSources.FindScene(s) is not null) return s;
    return scenes[^1];
}
