using BenchmarkDotNet.Attributes;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;
using com.quorvane.engine.scenes;
using com.quorvane.foodgame;
using Gourmelle.Game.Tests.Plating;

namespace Gourmelle.Benchmarks.Plating;

/// <summary>
/// One plating frame of the tarts table in a real 540 x 960 window (Xvfb, software GL): a tart
/// plated on the stand and macarons on a side plate, the scene camera rendering its square view
/// with its effects, shown in the window. The parts are measured as differences between cases:
/// "set" is the table with the outline effect on and nothing selected; "set+outline" outlines
/// the tart; "empty" is a frame with the scene camera off (the engine and the buffer swap).
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --filter *PlatingFrame*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 120)]
public class PlatingFrameBenchmarks
{
    RaylibHost? _host;

    [Params("empty", "set", "set+outline")]
    public string Case { get; set; } = "set";

    [GlobalSetup]
    public void Setup()
    {
        _host = new RaylibHost(new RaylibHostOptions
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
        SceneManager.LoadScene("TartTable");
        var camera = SceneObject.Find("Scene Camera Rig/Scene Camera")!.GetComponent<SceneCamera>()!;
        // the game screen shows the view in its camera rectangle; a presenter stands in for it here
        var view = new SceneObject("View").AddComponent<TargetPresenter>();
        view.source = camera.Camera;
        view.screenRect = new com.quorvane.engine.math.Rect(0, 0.3f, 1, 0.5625f);
        camera.InitCameraRenderTexture(_ => { });
        camera.ToggleOutline(true);
        var (_, tart) = PlatedTartTable.Plate();
        if (Case == "set+outline")
            foreach (var r in tart.GetComponentsInChildren<MeshRenderer>(true))
                MobilePostEffects.AddMesh(r.GetComponent<MeshFilter>()!.sharedMesh!, r.transform);
        if (Case == "empty") camera.Camera!.enabled = false;
        Application.targetFrameRate = 0;
        for (int i = 0; i < 20; i++) _host.Frame(1f / 120f);
    }

    [Benchmark]
    public void Frame() => _host!.Frame(1f / 120f);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
