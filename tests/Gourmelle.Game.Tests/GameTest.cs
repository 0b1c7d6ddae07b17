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
    /// per-frame allocation shows in every run, a one-off of the runtime in one at most.
    /// </summary>
    protected long AllocatedInQuietestFrames(int frames = 20) => AllocatedInQuietestRun(() => host.Step(frames, Frame));

    /// <summary>The fewest bytes this thread allocates in up to three runs of <paramref name="run"/>.</summary>
    internal static long AllocatedInQuietestRun(Action run) => Quietest(() =>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    });

    /// <summary>
    /// The fewest of up to three counts of what a run allocates (stopping at 0): what allocates does so
    /// every run, while a one-off allocation the runtime makes on this thread when the machine is busy
    /// (a single 4 KB block, or 120 B, seen in full suite runs and never alone) shows in one.
    /// </summary>
    internal static long Quietest(Func<long> allocatedByRun)
    {
        long fewest = long.MaxValue;
        for (int run = 0; run < 3 && fewest > 0; run++) fewest = Math.Min(fewest, allocatedByRun());
        return fewest;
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
