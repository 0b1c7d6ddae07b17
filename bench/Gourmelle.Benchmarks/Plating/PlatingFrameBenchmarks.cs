using BenchmarkDotNet.Attributes;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;
using com.quorvane.engine.scenes;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;

namespace Gourmelle.Benchmarks.Plating;

/// <summary>
/// One plating frame of the tarts table in a real 540 x 960 window (Xvfb, software GL), loaded as
/// the game loads it (the table, then the in-game screen on top) and plated through the plating
/// controller: a strawberry tart with cream and mint on the stand, two macarons on the side plate.
/// The parts are the differences between cases:
/// - "engine": the scene camera and the screen's canvas off (the engine's frame and the swap);
/// - "table": the scene camera's view, shown by a presenter in place of the screen, nothing selected;
/// - "table+outline": the same with the tart selected, so outlined;
/// - "plating": the real frame, the tart outlined, the in-game screen drawn over it;
/// - "turning": the real frame while a finger turns the stand a little every frame, so the key
///   light's shadow map and the occlusion image follow it (one frame in three and in four; on
///   still frames both are kept).
/// Each with the key light's shadows on and off: the difference is what the shadows cost.
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --filter *PlatingFrame*
/// Measured on a quiet development machine (RenderCheck 4.7 to 5.6 ms), with the held view: the
/// real frame 1.1 to 1.6 ms still, 6.9 to 9.5 ms while turning, with shadows, allocating nothing.
/// The runs and what they mean are in docs/benchmarks.md.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 120)]
public class PlatingFrameBenchmarks
{
    RaylibHost? _host;

    [Params("engine", "table", "table+outline", "plating", "turning")]
    public string Case { get; set; } = "plating";

    [Params(true, false)]
    public bool Shadows { get; set; } = true;

    Prop? _turned;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchWindow.Open();
        SceneManager.LoadScene("TartTable");
        SceneManager.LoadScene("tactile controls", LoadSceneMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        for (int i = 0; i < 5; i++) _host.Frame(1f / 120f);

        var logic = EngineObject.FindObjectsByType<TactilePlatingLogic>()[0];
        PropBubble Bubble(string name) => logic.AllPropBubbles!.First(b => b.name == name);
        void Place(string bubble, string prop)
        {
            logic.Select(Bubble(bubble));
            logic.CreateProp(Resources.Load<PropDefinition>("Definitions/Props/tarts/" + prop)!);
        }
        Place("Stand", "porcelain_cake_stand");
        Place("Base", "porcelain_plate");
        Place("Tart", "strawberry_tart");
        Place("Topping", "whipped_cream");
        Place("Topping 2", "mint_leaves");
        Place("Side Plate", "porcelain_plate");
        Place("Treat", "raspberry_macaron");
        Place("Treat 2", "pistachio_macaron");
        logic.Select(Case is "table" or "engine" ? null : Bubble("Tart"));
        if (Case == "turning") _turned = Bubble("Stand").Prop;
        if (!Shadows) RenderSettings.sun!.shadows = LightShadows.None;

        var sceneCamera = logic.SceneCamera!;
        var canvas = logic.GetComponent<Canvas>()!;
        if (Case != "plating")
        {
            canvas.enabled = false;
            var view = new SceneObject("View").AddComponent<TargetPresenter>();
            view.source = sceneCamera.Camera;
            view.screenRect = new com.quorvane.engine.math.Rect(0, 0.396f, 1, 0.516f);
            view.keepProportions = false;
        }
        if (Case == "engine") sceneCamera.Camera!.enabled = false;
        // the controller asks for 120 frames a second; measured without the cap
        Application.targetFrameRate = 0;
        for (int i = 0; i < 60; i++) _host.Frame(1f / 120f);
    }

    [Benchmark]
    public void Frame()
    {
        // half a degree a frame: what a slow drag asks
        if (_turned != null) _turned.Rotate(0.5f);
        _host!.Frame(1f / 120f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
