using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.scenes;

namespace com.quorvane.engine.hosting;

/// <summary>
/// The engine without a window, for tests and tools. Time moves only when a test steps it, so
/// every run is the same. Files may come from an assets folder or be given as strings.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    double _clock;

    public HeadlessHost(EngineOptions? options = null) : base(Prepare(options))
    {
        EngineRuntime.clock = () => _clock;
        EngineRuntime.utcClock = () => utcStart.AddSeconds(_clock);
        // a stall cannot happen here; a test stepping a whole second means a whole second
        Time.maximumDeltaTime = float.PositiveInfinity;
    }

    static EngineOptions Prepare(EngineOptions? options)
    {
        options ??= new EngineOptions();
        options.dataPath ??= Path.Combine(Path.GetTempPath(), "gourmelle-test-" + Guid.NewGuid().ToString("N"));
        options.assetsPath ??= Path.Combine(Path.GetTempPath(), "gourmelle-empty-assets");
        return options;
    }

    /// <summary>What <see cref="Time.utcNow"/> is before the first step; it moves on with every step.</summary>
    public DateTime utcStart { get; set; } = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Step(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    public new void Step(float deltaSeconds)
    {
        _clock += deltaSeconds;
        base.Step(deltaSeconds);
    }

    /// <summary>Adds a file under the assets folder, in memory (e.g. "scenes/Test.scene.yaml").</summary>
    public void AddFile(string logicalPath, string text) => AssetSources.AddMemory(logicalPath, text);

    public void AddFile(string logicalPath, byte[] bytes) => AssetSources.AddMemory(logicalPath, bytes);

    /// <summary>Loads a scene given as YAML text.</summary>
    public Scene LoadSceneFromText(string name, string yaml, LoadSceneMode mode = LoadSceneMode.Single)
    {
        AddFile($"scenes/{name}.scene.yaml", yaml);
        return SceneManager.LoadScene(name, mode);
    }

    public override void Dispose()
    {
        string data = Application.persistentDataPath;
        base.Dispose();
        if (data.Contains("gourmelle-test-", StringComparison.Ordinal))
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
