using System.Diagnostics;
using com.quorvane.engine.core;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;

namespace Gourmelle.Benchmarks.Plating;

/// <summary>
/// The real plating frame's parts measured in one process, each part switched on and off in
/// turns (blocks of 40 frames after 10 to settle), so a load that rises or falls on a shared
/// machine falls on both sides alike; separate benchmark cases run minutes apart and cannot
/// show a part smaller than the load's drift. Also counts what is drawn again while nothing moves:
/// shadow maps, and renderers whose place or content changed from one frame to the next.
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --plating-split
/// </summary>
internal static class PlatingFrameSplit
{
    const int ROUNDS = 16, SETTLE = 10, MEASURED = 40;

    public static void Run(bool turningOnly)
    {
        var bench = new PlatingFrameBenchmarks { Case = "plating", Shadows = true };
        bench.Setup();
        try
        {
            Console.WriteLine($"Load average {LoadAverage()} at the start");
            var logic = EngineObject.FindObjectsByType<TactilePlatingLogic>()[0];
            var sun = RenderSettings.sun!;
            if (turningOnly)
            {
                SplitTurning(bench, logic, sun);
                Console.WriteLine($"Load average {LoadAverage()} at the end");
                return;
            }
            CountRedraws(bench);
            var tart = logic.AllPropBubbles!.First(b => b.name == "Tart");
            var canvas = logic.GetComponent<Canvas>()!;
            Split(bench, "shadows", on => sun.shadows = on ? LightShadows.Soft : LightShadows.None);
            Split(bench, "outline (the tart selected)", on => logic.Select(on ? tart : null));
            Split(bench, "in-game screen (its canvas)", on => canvas.enabled = on);
            // the camera's own part of the outline, without the screen's panels that come with a selection
            canvas.enabled = false;
            Split(bench, "outline alone (the screen off)", on => logic.Select(on ? tart : null));
            canvas.enabled = true;
            foreach (var path in new[] { "Background", "Plating/Camera View/Image", "Plating/Controls", "Plating/Top Bar" })
            {
                var part = canvas.transform.Find(path)!.sceneObject;
                Split(bench, "screen part " + path, on => part.SetActive(on));
            }
            SplitTurning(bench, logic, sun);
            Console.WriteLine($"Load average {LoadAverage()} at the end");
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>
    /// The frame while a drag turns the stand (half a degree a frame, as the benchmark's "turning"
    /// case): what turning adds to a still frame, and each part redrawn because something moved.
    /// </summary>
    static void SplitTurning(PlatingFrameBenchmarks bench, TactilePlatingLogic logic, Light sun)
    {
        var stand = logic.AllPropBubbles!.First(b => b.name == "Stand").Prop!;
        var tart = logic.AllPropBubbles!.First(b => b.name == "Tart");
        var occlusion = EngineObject.FindObjectsByType<RenderAO>()[0];
        var distances = occlusion.filterDistances;
        float softness = sun.shadowSoftness;
        Count("the shadow map's casters", stand, ShadowMap.Casts);
        var aoCamera = occlusion.GetComponent<Camera>()!;
        Count("the occlusion camera's renderers", stand, r => r.isActiveAndEnabled && (aoCamera.cullingMask.value & (1 << r.sceneObject.layer)) != 0);
        int maps = ShadowMap.renders;
        Split(bench, "turning against still", on => { }, on => on ? stand : null);
        Console.WriteLine($"  shadow maps drawn in the turning blocks: {ShadowMap.renders - maps} in {ROUNDS / 2 * (SETTLE + MEASURED)} frames");
        Split(bench, "turning against still, shadows off", on => { }, on => on ? stand : null, () => sun.shadows = LightShadows.None, () => sun.shadows = LightShadows.Soft);
        Split(bench, "turning against still, occlusion image off", on => { }, on => on ? stand : null, () => occlusion.enabled = false, () => occlusion.enabled = true);
        Split(bench, "while turning: shadows", on => sun.shadows = on ? LightShadows.Soft : LightShadows.None, _ => stand);
        Split(bench, "while turning: the shadow map's spread", on => sun.shadowSoftness = on ? softness : 0f, _ => stand);
        Split(bench, "while turning: the occlusion image", on => occlusion.enabled = on, _ => stand);
        Split(bench, "while turning: the occlusion image's blur steps", on => occlusion.filterDistances = on ? distances : [], _ => stand);
        Split(bench, "while turning: outline (the tart selected)", on => logic.Select(on ? tart : null), _ => stand);
    }

    /// <summary>How much a redraw of what <paramref name="drawn"/> picks has to draw, and how much of it turns with <paramref name="turned"/>.</summary>
    static void Count(string what, Prop turned, Func<Renderer, bool> drawn)
    {
        int renderers = 0, triangles = 0, turning = 0;
        foreach (var r in RenderRegistry.all)
        {
            if (!drawn(r) || r is not MeshRenderer { mesh: { } mesh }) continue;
            renderers++;
            int t = mesh.triangles.Length / 3;
            triangles += t;
            if (r.transform.IsChildOf(turned.transform)) turning += t;
        }
        Console.WriteLine($"{what}: {renderers} renderers, {triangles} triangles, {turning} of them turning with the stand");
    }

    // the figures mean little without how busy the shared machine was
    static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    static void CountRedraws(PlatingFrameBenchmarks bench)
    {
        const int FRAMES = 300;
        var before = new Dictionary<int, ulong>();
        var moved = new HashSet<string>();
        int maps = ShadowMap.renders;
        for (int f = 0; f < FRAMES; f++)
        {
            before.Clear();
            foreach (var r in RenderRegistry.all) before[r.instanceId] = State(r);
            bench.Frame();
            foreach (var r in RenderRegistry.all)
                if (!before.TryGetValue(r.instanceId, out var s) || s != State(r)) moved.Add(r.sceneObject.name);
        }
        int dirtyAtEnd = 0;
        for (int f = 0; f < FRAMES; f++)
        {
            bench.Frame();
            foreach (var c in Canvas.enabledCanvases) if (c.isDrawRoot && c.dirty) { dirtyAtEnd++; break; }
        }
        foreach (var c in Canvas.enabledCanvases)
        {
            if (!c.isDrawRoot) continue;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 50; i++) c.drawList.Rebuild();
            int vertices = 0;
            foreach (var b in c.drawList.batches) vertices += b.vertexCount;
            Console.WriteLine($"Canvas '{c.name}': {c.drawList.batches.Count} batches, {vertices} vertices, a rebuild {clock.Elapsed.TotalMilliseconds / 50:F3} ms");
        }
        Console.WriteLine($"Still frames with a canvas left to rebuild: {dirtyAtEnd} in {FRAMES}");
        Console.WriteLine($"Still frames: {ShadowMap.renders - maps} shadow maps drawn in {FRAMES}; renderers changed: {(moved.Count == 0 ? "none" : string.Join(", ", moved))}");
        foreach (var camera in CameraRegistry.all)
            Console.WriteLine($"Camera '{camera.name}': {(camera.targetTexture == null ? "the window" : $"{camera.targetTexture!.width} x {camera.targetTexture!.height}")}, every frame {camera.renderEveryFrame}");
    }

    static ulong State(Renderer r) =>
        CameraRenderer.Mix(CameraRenderer.Mix((ulong)(uint)r.contentVersion, r.transform.localToWorldMatrix), r.isActiveAndEnabled ? 1UL : 0UL);

    static void Split(PlatingFrameBenchmarks bench, string part, Action<bool> set) => Split(bench, part, set, _ => null);

    /// <summary><paramref name="turned"/> names the prop turned half a degree before each frame of a block, if any.</summary>
    static void Split(PlatingFrameBenchmarks bench, string part, Action<bool> set, Func<bool, Prop?> turned, Action? before = null, Action? after = null)
    {
        before?.Invoke();
        var with = new List<double>(ROUNDS / 2);
        var without = new List<double>(ROUNDS / 2);
        for (int round = 0; round < ROUNDS; round++)
        {
            bool on = round % 2 == 0;
            set(on);
            var prop = turned(on);
            for (int f = 0; f < SETTLE; f++) Frame(bench, prop);
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < MEASURED; f++) Frame(bench, prop);
            (on ? with : without).Add(clock.Elapsed.TotalMilliseconds / MEASURED);
        }
        set(true);
        after?.Invoke();
        with.Sort();
        without.Sort();
        double a = with[with.Count / 2], b = without[without.Count / 2];
        Console.WriteLine($"{part}: median {a:F2} ms with, {b:F2} without ({a - b:+0.00;-0.00} ms); best {with[0]:F2} / {without[0]:F2}");
    }

    static void Frame(PlatingFrameBenchmarks bench, Prop? turned)
    {
        // half a degree a frame: what a slow drag asks
        turned?.Rotate(0.5f);
        bench.Frame();
    }
}
