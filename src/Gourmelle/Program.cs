using com.quorvane.engine.hosting;

// Until the window lands, the app runs the engine sample headless and prints its trace.
string scene = args.Length > 1 && args[0] == "--scene" ? args[1] : "EngineSample";
using var host = new HeadlessHost(new EngineOptions { assetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
host.LoadScene(scene);
host.Step(120, 1f / 60f);
