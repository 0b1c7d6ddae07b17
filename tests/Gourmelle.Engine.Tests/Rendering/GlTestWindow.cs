using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>
/// The one hidden window of the test process and its GL thread. Raylib's context belongs to the
/// thread that opened it, so every GL test runs its whole body there, through <see cref="Run"/>,
/// with a fresh headless engine whose device is the window's. Without a display the test is
/// reported as skipped.
/// </summary>
internal static class GlTestWindow
{
    public const int Size = 320;

    static readonly BlockingCollection<Action> s_queue = new();
    static readonly object s_lock = new();
    static Thread? s_thread;
    static Exception? s_openError;
    static readonly ManualResetEventSlim s_opened = new();

    public static void Run(Action<RenderTestHost> test, string? assetsPath = null)
    {
        Skip.If(!RaylibWindow.displayAvailable, "GL test: there is no display (run under xvfb-run).");
        Start();
        if (s_openError is not null) throw new InvalidOperationException("The GL test window could not be opened.", s_openError);
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        s_queue.Add(() =>
        {
            try
            {
                using var t = new RenderTestHost(assetsPath);
                GraphicsDevice.Install(RaylibWindow.device);
                RaylibWindow.UpdateScreen();
                test(t);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    static void Start()
    {
        lock (s_lock)
        {
            if (s_thread is null)
            {
                s_thread = new Thread(Loop) { IsBackground = true, Name = "GL test window" };
                s_thread.Start();
            }
        }
        s_opened.Wait();
    }

    static void Loop()
    {
        try
        {
            RaylibWindow.Open(Size, Size, "Gourmelle GL tests", hidden: true, resizable: false);
        }
        catch (Exception e)
        {
            s_openError = e;
        }
        s_opened.Set();
        if (s_openError is not null) return;
        foreach (var action in s_queue.GetConsumingEnumerable()) action();
    }

    /// <summary>The pixels of a render target, bottom row first.</summary>
    public static Color32[] Read(RenderTarget target)
    {
        var previous = RenderTarget.active;
        RenderTarget.active = target;
        var t = new Texture2D(target.width, target.height);
        t.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
        RenderTarget.active = previous;
        return t.GetPixels32();
    }

    public static Color32 At(Color32[] pixels, int width, int x, int y) => pixels[y * width + x];
}
