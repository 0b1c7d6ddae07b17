using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.engine.scenes;

namespace com.quorvane.engine.hosting;

/// <summary>What the window host is asked to do.</summary>
public sealed class RaylibHostOptions
{
    public int width { get; set; } = Screen.defaultWidth;
    public int height { get; set; } = Screen.defaultHeight;
    public string title { get; set; } = "Gourmelle";
    public EngineOptions engine { get; set; } = new();
}

/// <summary>
/// The game in a native window: raylib's window and GL context, its keyboard and mouse as the
/// input source, the real clock, the target frame rate, focus as pause notifications, and
/// window captures. <see cref="Run"/> drives the frames until the window closes or the game quits.
/// </summary>
public sealed class RaylibHost : EngineHost
{
    int _appliedFrameRate = int.MinValue;
    bool _seenFocus;

    public RaylibHost(RaylibHostOptions options) : base(options.engine)
    {
        // a head start beside the window's opening, which holds this thread for a while
        StartWarmUp.Begin(Application.assetsPath, project.firstScene);
        RaylibWindow.Open(options.width, options.height, options.title, hidden: false, resizable: true);
        GraphicsDevice.Install(RaylibWindow.device);
        RawInput.source = new RaylibInputSource();
        Screen.resizeRequested = RaylibWindow.SetSize;
        EngineRuntime.mainThread.BindToCurrentThread();
    }

    /// <summary>
    /// Opens <paramref name="sceneName"/> and runs frames until the window closes or
    /// <see cref="Application.Quit"/>; with <paramref name="frames"/> &gt; 0, stops after that many,
    /// first saving the window as PNG to <paramref name="screenshotPath"/> when given. Returns the exit code.
    /// </summary>
    public int Run(string sceneName, int frames = 0, string? screenshotPath = null) =>
        Run(sceneName, new FrameLimit(frames, screenshotPath));

    /// <summary>
    /// Opens <paramref name="sceneName"/> and runs frames until the window closes, the game quits, or
    /// <paramref name="driver"/> ends the run; the driver is asked before every frame and told after
    /// each is drawn. Returns the exit code (0).
    /// </summary>
    public int Run(string sceneName, IFrameDriver driver)
    {
        SceneManager.LoadScene(sceneName);
        for (int frame = 1; ; frame++)
        {
            if (RaylibWindow.closeRequested || Application.isQuitting) return 0;
            if (!driver.BeforeFrame()) return 0;
            Frame(frame == 1 ? 0f : RaylibWindow.frameTime, driver);
        }
    }

    /// <summary>Runs until the window closes, or for a number of frames with a capture of the last.</summary>
    sealed class FrameLimit(int frames, string? screenshotPath) : IFrameDriver
    {
        int _frame;

        public bool BeforeFrame() => frames <= 0 || _frame++ < frames;

        public void AfterFrameDrawn()
        {
            if (frames > 0 && _frame == frames && screenshotPath is not null) SaveScreenshot(screenshotPath);
        }
    }

    /// <summary>One frame in the window: the engine's frame between raylib's begin and end of drawing.</summary>
    internal void Frame(float deltaSeconds, IFrameDriver? driver = null)
    {
        ApplyFrameRate();
        RaylibWindow.BeginFrame();
        UpdateFocus();
        Step(deltaSeconds);
        driver?.AfterFrameDrawn();
        RaylibWindow.EndFrame();
    }

    /// <summary>Writes what the window shows now as a PNG file.</summary>
    public static void SaveScreenshot(string path)
    {
        var pixels = GraphicsDevice.current.CaptureWindow(out int w, out int h);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ImageCodec.EncodePngTopDown(pixels, w, h));
        Log.Info($"Screenshot saved: {path} ({w} x {h})");
    }

    void ApplyFrameRate()
    {
        int wanted = Application.targetFrameRate;
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        RaylibWindow.SetTargetFrameRate(wanted);
    }

    void UpdateFocus()
    {
        bool focused = RaylibWindow.focused;
        // a display without a window manager may never give focus; until it first does, the game runs as focused
        if (focused) _seenFocus = true;
        if (_seenFocus) Application.SetFocus(focused);
    }

    public override void Dispose()
    {
        base.Dispose();
        RaylibWindow.Close();
    }
}
