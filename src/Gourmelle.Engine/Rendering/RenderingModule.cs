/*
 * Registers asset loaders and frame systems once, at module load; from then on the engine drives
 * rendering by calling back into this class. In a frame, BeginFrame runs in the input phase,
 * RenderCameras and later RenderOverlays in the render phase, and the render target pool is
 * trimmed at frame end. Failures while drawing are caught and logged one by one, so a broken
 * camera or overlay doesn't stop the others. Reset returns the rendering statics to their starting
 * state when the runtime raises its resetting event.
 */
using System.Runtime.CompilerServices;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Hooks rendering into the engine when its assembly loads: the file kinds it loads, the camera
/// pass of the frame (step 8), the debug lines and overlays after the canvases, and its reset between runs.
/// </summary>
static class RenderingModule
{
    /// <summary>Orders inside the render phase; the UI toolkit draws its canvases between them.</summary>
    public const int CameraOrder = 0;
    public const int CanvasOrder = 1000;
    public const int OverlayOrder = 2000;

#pragma warning disable CA2255 // the engine's subsystems hook themselves into its own frame loop
    /// <summary>
    /// The runtime calls this by itself before other code in the module is used, so nothing has to
    /// call it by hand; it must stay static and without parameters.
    /// </summary>
    [ModuleInitializer]
    internal static void Initialize()
#pragma warning restore CA2255
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            // Each image extension is registered twice, told apart by the requested type: the same
            // .png can be loaded as a Texture2D or as a Sprite.
            Resources.RegisterLoader(ext, typeof(Texture2D), src => Texture2D.Decode(src.assetName, src.ReadBytes(), mipChain: true));
            Resources.RegisterLoader(ext, typeof(Sprite), src => SpriteFromImage(src));
        }
        Resources.RegisterLoader(".sprite.yaml", typeof(Sprite), RenderingFiles.ReadSprite);
        Resources.RegisterLoader(".shader", typeof(Shader), src => Shader.FromSource(src.assetName, src.ReadText()));
        Resources.RegisterLoader(".material.yaml", typeof(Material), RenderingFiles.ReadMaterial);
        Resources.RegisterLoader(".mesh.yaml", typeof(Mesh), RenderingFiles.ReadMesh);
        Resources.RegisterLoader(".rendertarget.yaml", typeof(RenderTarget), RenderingFiles.ReadRenderTarget);
        Resources.RegisterLoader(".obj", typeof(Mesh), src => MeshImporter.ReadObj(src.assetName, src.ReadText(), src.path));
        Resources.RegisterLoader(".gltf", typeof(Mesh), src => MeshImporter.ReadGltf(src, binary: false));
        Resources.RegisterLoader(".glb", typeof(Mesh), src => MeshImporter.ReadGltf(src, binary: true));

        EngineRuntime.AddSystem(FramePhase.Input, -1000, new FrameSystem(BeginFrame));
        EngineRuntime.AddSystem(FramePhase.Render, CameraOrder, new FrameSystem(RenderCameras));
        EngineRuntime.AddSystem(FramePhase.Render, OverlayOrder, new FrameSystem(RenderOverlays));
        EngineRuntime.AddSystem(FramePhase.FrameEnd, 100, new FrameSystem(RenderTargetPool.Trim));
        EngineRuntime.resetting += Reset;
    }

    static Sprite SpriteFromImage(AssetSource src)
    {
        // Drops the extension from the end of the path, so "textures/cloth.png" loses four
        // characters and the texture is loaded as "textures/cloth". The sprite then covers the
        // whole image with its pivot in the centre.
        string assetPath = src.logicalPath[..^Path.GetExtension(src.fileName).Length];
        var texture = (Texture2D)Resources.LoadAtAssetPath(assetPath, typeof(Texture2D))!;
        var sprite = Sprite.Create(texture, new math.Rect(0, 0, texture.width, texture.height), new math.Vector2(0.5f, 0.5f));
        sprite.name = src.assetName;
        return sprite;
    }

    sealed class FrameSystem(Action run) : IFrameSystem
    {
        public void RunFrame() => run();
    }

    static void BeginFrame() => GraphicsDevice.current.BeginFrame();

    static readonly Comparison<Camera> s_byDepth = static (a, b) => a.depth.CompareTo(b.depth);
    /// <summary>
    /// Reused between frames to avoid allocating. It holds a copy of the registry, so a camera
    /// enabled or disabled during rendering doesn't disturb the loop.
    /// </summary>
    static readonly List<Camera> s_sorted = new(8);

    /// <summary>Step 8: every enabled camera that renders every frame, lowest depth first.</summary>
    static void RenderCameras()
    {
        CameraRenderer.SetFrameGlobals();
        try { ShadowMap.Render(); }
        catch (Exception e) { Log.Exception(e); }
        s_sorted.Clear();
        s_sorted.AddRange(CameraRegistry.all);
        // a stable order for equal depths: the order cameras were enabled in
        for (int i = 1; i < s_sorted.Count; i++)
        {
            // Insertion sort, because List.Sort doesn't keep equal items in order. The strict
            // comparison stops at an equal depth: A(0), B(-1), C(0) becomes B, A, C.
            var c = s_sorted[i];
            int j = i - 1;
            while (j >= 0 && s_byDepth(s_sorted[j], c) > 0) { s_sorted[j + 1] = s_sorted[j]; j--; }
            s_sorted[j + 1] = c;
        }
        foreach (var camera in s_sorted)
        {
            if (!camera.renderEveryFrame) continue;
            try { CameraRenderer.Render(camera, null, null); }
            catch (Exception e) { Log.Exception(e, camera); }
        }
        s_sorted.Clear();
    }

    static void RenderOverlays()
    {
        // Comes before the early return below, so debug lines are drawn even when no overlay is
        // enabled.
        try { DebugDraw.Render(); }
        catch (Exception e) { Log.Exception(e); }
        var live = OverlayRenderer.enabledOverlays;
        if (live.Count == 0) return;
        Graphics.SetTarget(null);
        GL.PushMatrix();
        for (int i = 0; i < live.Count; i++)
        {
            // Loaded again for each overlay, so a matrix one of them leaves behind doesn't reach
            // the next.
            GL.LoadPixelMatrix();
            try { live[i].DrawOverlay(); }
            catch (Exception e) { Log.Exception(e, live[i]); }
        }
        GL.PopMatrix();
    }

    static void Reset()
    {
        GraphicsDevice.Reset();
        RenderTargetPool.Reset();
        RenderRegistry.Reset();
        CameraRegistry.Reset();
        OverlayRenderer.enabledOverlays.Clear();
        DebugDraw.Reset();
        CameraRenderer.Reset();
        ShadowMap.Reset();
        Shader.ResetGlobals();
        BuiltinShaders.Reset();
        Texture2D.ResetShared();
        RenderSettings.Reset();
        Screen.Reset();
        Graphics.Reset();
        GL.Reset();
        RenderTarget.SetActiveRaw(null);
    }
}
