using BenchmarkDotNet.Attributes;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.scenes;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;
using com.quorvane.engine.assets;
using com.quorvane.foodgame.props;

namespace Gourmelle.Benchmarks.Photo;

/// <summary>
/// The photo stages of the tarts table with the game's own in-game screen, in a real 540 x 960
/// window (Xvfb, software GL), opened as the game opens a table, plated as in PlatingFrameBenchmarks:
/// <list type="bullet">
/// <item>"plating": a plating frame, the yardstick;</item>
/// <item>"photo": a frame of the photo stage, the filter carousel at rest ("photo-sharp": without the
/// photo's look, depth of field and glow, as plating draws the set);</item>
/// <item>"scrolling": a frame of the photo stage while the pointer drags the carousel (6 pixels a frame, to and fro);</item>
/// <item>"tilting": a frame of the photo stage with tilt on and the pointer circling the window, so
/// the view moves every frame, as while the player tilts the final photo: the set and its look
/// drawn every frame;</item>
/// <item><c>Capture</c>: the shot alone, from Shoot to the 1080 x 1080 photo's pixels on the CPU
/// (a super-sampled 2160 x 3840 render, squeezed and read back); <c>ShotFrame</c>: the frame the
/// shot happens in, the longest of the final stage (the JPEG is encoded on the thread pool);
/// <c>StillViewSuperSampled</c>: the drawing of the live view at twice its side, once when it has
/// stood still a fifth of a second.</item>
/// </list>
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --filter *PhotoStage*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 60)]
public class PhotoStageBenchmarks
{
    RaylibHost? _host;
    FoodGameUIBinding? _root;
    readonly ScriptedInput _input = new();
    int _frame;

    [Params("plating", "photo", "photo-sharp", "scrolling", "tilting")]
    public string Case { get; set; } = "photo";

    [GlobalSetup]
    public void Setup()
    {
        _host = Open(out _root);
        if (Case != "plating") _root.ShowPhotoPanel();
        // without the photo's look (depth of field and glow, which the photo stages switch on)
        if (Case == "photo-sharp") _root.GameLogic!.SceneCamera!.ToggleOutline(true);
        for (int i = 0; i < 30; i++) _host.Frame(1f / 120f);
        if (Case == "scrolling")
        {
            RawInput.source = _input;
            // the carousel's cards, in screen pixels from the bottom left
            _input.MoveMouse(new Vector2(270, 245));
            _input.PressMouse();
            _host.Frame(1f / 120f);
        }
        if (Case == "tilting")
        {
            RawInput.source = _input;
            _input.MoveMouse(new Vector2(470, 480));
            _root.GameLogic!.SceneCamera!.EnableGyro();
            // tilt mode begins half a second in
            for (int i = 0; i < 80; i++) _host.Frame(1f / 120f);
        }
    }

    /// <summary>The tarts table and its in-game screen in a 540 x 960 window, plated as the plating benchmark plates it, without a frame-rate cap.</summary>
    internal static RaylibHost Open(out FoodGameUIBinding root)
    {
        var host = BenchWindow.Open();
        // through the boot scene, so the filter library is there as in the game
        var tarts = Libraries.SceneLibrary.GetByName("tarts")!;
        SceneLoader.firstOpen = loader => loader.LoadIntoScene(tarts);
        SceneManager.LoadScene("Boot");
        for (int i = 0; i < 10; i++) host.Frame(1f / 120f);
        root = SceneObject.Find("Canvas")!.GetComponent<FoodGameUIBinding>()!;
        var logic = root.GameLogic!;
        foreach (var (bubble, prop) in new[]
        {
            ("Stand", "porcelain_cake_stand"), ("Base", "porcelain_plate"), ("Tart", "strawberry_tart"), ("Topping", "whipped_cream"),
            ("Topping 2", "mint_leaves"), ("Side Plate", "porcelain_plate"), ("Treat", "raspberry_macaron"), ("Treat 2", "pistachio_macaron"),
        })
        {
            logic.Select(logic.AllPropBubbles!.First(b => b.name == bubble));
            logic.CreateProp(Resources.Load<PropDefinition>("Definitions/Props/tarts/" + prop)!);
        }
        logic.Select((PropBubble?)null);
        Application.targetFrameRate = 0;
        return host;
    }

    [Benchmark]
    public void Frame()
    {
        if (Case == "scrolling")
        {
            // to and fro across the carousel's middle, 40 frames each way
            int step = (_frame++ / 40) % 2 == 0 ? -6 : 6;
            _input.MoveMouse(_input.mousePosition + new Vector2(step, 0));
        }
        if (Case == "tilting")
        {
            // round the window's middle, a turn every five seconds at 120 frames a second
            float a = _frame++ * (MathF.Tau / 600f);
            _input.MoveMouse(new Vector2(270 + 200 * MathF.Cos(a), 480 + 300 * MathF.Sin(a)));
        }
        _host!.Frame(1f / 120f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}

/// <summary>The shot: see <see cref="PhotoStageBenchmarks"/>.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 8)]
public class PhotoShotBenchmarks
{
    RaylibHost? _host;
    FoodGameUIBinding? _root;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhotoStageBenchmarks.Open(out _root);
        _root.ShowPhotoPanel();
        for (int i = 0; i < 30; i++) _host.Frame(1f / 120f);
    }

    void Shoot()
    {
        var logic = _root!.GameLogic!;
        logic.SceneCamera!.GetScreenshotTexture(logic.FinalPhoto);
        EngineObject.DestroyImmediate(logic.FinalPhoto.photo);
        logic.FinalPhoto.photo = null;
    }

    [Benchmark]
    public void Capture() => Shoot();

    [Benchmark]
    public void StillViewSuperSampled()
    {
        var camera = _root!.GameLogic!.SceneCamera!.Camera!;
        SceneCamera.RenderSuperSampled(camera, camera.targetTexture!);
    }

    [Benchmark]
    public void ShotFrame()
    {
        Shoot();
        _host!.Frame(1f / 120f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
