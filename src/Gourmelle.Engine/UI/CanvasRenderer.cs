using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.ui;

/// <summary>
/// Hands the batches of every canvas to the graphics device, in drawing order: overlays into the
/// window with a pixel projection, camera and world canvases through their camera (into its
/// target), after the cameras have drawn.
/// </summary>
internal static class CanvasRenderer
{
    public static void DrawAll()
    {
        Font.SyncTextures();
        var roots = CanvasUpdateRegistry.SortedDrawRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            try { Draw(roots[i]); }
            catch (Exception e) { core.Log.Exception(e, roots[i]); }
        }
    }

    static void Draw(Canvas canvas)
    {
        var batches = canvas.drawList.batches;
        var backdrop = canvas.drawList.backdrop;
        if (batches.Count == 0 && backdrop is null) return;
        var model = canvas.transform.localToWorldMatrix;
        Matrix4x4 view, projection;
        var cam = canvas.eventCamera;
        if (canvas.renderMode == RenderMode.ScreenSpaceOverlay || cam is null)
        {
            Graphics.SetTarget(null);
            // an opaque full-screen first graphic, drawn as the clear it amounts to
            if (backdrop is { } colour) GraphicsDevice.current.Clear(false, true, colour);
            view = Matrix4x4.identity;
            projection = Matrix4x4.Ortho(0, Screen.width, 0, Screen.height, -10000f, 10000f);
        }
        else
        {
            var pr = cam.pixelRect;
            Graphics.SetTarget(cam.targetTexture, new RectInt((int)pr.x, (int)pr.y, (int)pr.width, (int)pr.height));
            view = cam.worldToCameraMatrix;
            projection = cam.projectionMatrix;
        }
        var modelView = view * model;
        var device = GraphicsDevice.current;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.vertexCount == 0) continue;
            var material = batch.material ?? Graphic.defaultGraphicMaterial;
            material.mainTexture = batch.texture;
            if (!material.SetPass(0)) continue;
            device.DrawTriangles(batch.triangles, modelView, projection);
        }
    }
}
