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
        host = StartHost(null);
    }

    /// <summary>
    /// A headless engine over the game's assets, with the game's process-wide state forgotten first;
    /// <paramref name="dataPath"/> null gives a fresh data folder, a path lets a test play several runs of one installation.
    /// </summary>
    internal static HeadlessHost StartHost(string? dataPath)
    {
        // the content libraries, the profile, the backend client, the image cache and analytics keep
        // process-wide state; each engine run gets its own
        Libraries.Forget();
        com.quorvane.foodgame.props.Prop.Forget();
        com.quorvane.foodgame.PlayerProfile.Forget();
        com.quorvane.foodgame.backend.BackendClient.Install(null);
        ImageCacher.Forget();
        com.quorvane.foodgame.ui.UIResultsPanel.Forget();
        DebugOptions.Forget();
        com.quorvane.foodgame.ui.UISceneSelectPanel.Forget();
        com.quorvane.foodgame.ui.PlayerNotices.Forget();
        com.quorvane.analytics.AnalyticsSystem.Forget();
        com.quorvane.analytics.AnalyticsOutbox.Forget();
        com.quorvane.analytics.EventAnalyticsService.Forget();
        com.quorvane.analytics.AttributionService.Forget();
        com.quorvane.foodgame.MobilePostEffects.ForgetRegistry();
        com.quorvane.foodgame.SceneCamera.ForgetFrameRateHistory();
        return new HeadlessHost(new EngineOptions
        {
            assetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            dataPath = dataPath,
            logToConsole = false,
        });
    }

    /// <summary>
    /// Bytes allocated by the quietest of three runs of <paramref name="frames"/> frames: a
    /// per-frame allocation shows in every run, a one-off of the runtime's in one at most.
    /// </summary>
    protected long AllocatedInQuietestFrames(int frames = 20)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames, Frame);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Calls game code the way a frame does, on the engine's main-thread context, so what it awaits
    /// goes on in a later frame. Called straight from a test, an await would go on on one of the test
    /// runner's threads, beside the frame, and race it (a popup shown there half laid out).
    /// </summary>
    protected static void AsGameCode(Action action) => AsGameCode(() =>
    {
        action();
        return 0;
    });

    /// <inheritdoc cref="AsGameCode(Action)"/>
    protected static T AsGameCode<T>(Func<T> call)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(com.quorvane.engine.core.MainThreadContext.instance);
        try { return call(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
