namespace com.quorvane.engine.ui;

/// <summary>Hands the batches of every canvas to the rendering backend, in drawing order.</summary>
internal static class CanvasRenderer
{
    public static void DrawAll()
    {
        var roots = CanvasUpdateRegistry.SortedDrawRoots();
        for (int i = 0; i < roots.Count; i++) Draw(roots[i]);
    }

    static void Draw(Canvas canvas)
    {
        _ = canvas.drawList;
    }
}
