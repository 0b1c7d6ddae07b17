using com.quorvane.engine.hosting;

namespace Gourmelle.Game.Tests;

/// <summary>
/// A fresh headless engine per test over the game's real assets folder (copied next to the test
/// binaries), so tests load the shipped scenes, templates and content.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly HeadlessHost host;

    protected const float Frame = 1f / 60f;

    protected GameTest()
    {
        // the content libraries load once per process; each test's engine gets its own
        Libraries.Forget();
        ImageCacher.Forget();
        host = new HeadlessHost(new EngineOptions
        {
            assetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            logToConsole = false,
        });
    }

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
