using com.quorvane.engine.hosting;

namespace Gourmelle.Benchmarks;

/// <summary>The real window the frame benchmarks draw in: 540 x 960, over the game's assets, quiet.</summary>
internal static class BenchWindow
{
    public static RaylibHost Open() => new(new RaylibHostOptions
    {
        width = 540,
        height = 960,
        engine = new EngineOptions
        {
            assetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            dataPath = Path.Combine(Path.GetTempPath(), "gourmelle-bench"),
            logToFile = false,
            logToConsole = false,
        },
    });
}
