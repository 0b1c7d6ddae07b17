using com.quorvane.engine.hosting;

// Until the window lands, the app runs the engine sample headless and prints its trace.
string scene = "EngineSample";
string? dataDir = null;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--scene") scene = args[++i];
    else if (args[i] == "--data-dir") dataDir = args[++i];
}
using var host = new HeadlessHost(new EngineOptions
{
    assetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
    dataPath = dataDir ?? com.quorvane.engine.core.Application.DefaultDataPath(),
});
host.LoadScene(scene);
host.Step(120, 1f / 60f);
