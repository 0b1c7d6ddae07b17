using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Lines in world space for debugging. They are drawn over the frame, after the canvases and
/// before the overlays, through the main camera's view and projection in its viewport of the
/// window (the whole window when the main camera draws into a texture), without depth testing.
/// Without a main camera they are not drawn, and go all the same.
/// </summary>
public static class DebugDraw
{
    struct Segment
    {
        public Vector3 from, to;
        public Color color;
        public double until;
        public bool drawn;
    }

    static Segment[] s_lines = new Segment[64];
    static int s_count;
    static Material? s_material;

    /// <summary>
    /// A line from <paramref name="from"/> to <paramref name="to"/>, drawn in the next frame and
    /// in every frame until <paramref name="duration"/> seconds of unscaled time have passed.
    /// </summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (s_count == s_lines.Length) Array.Resize(ref s_lines, s_count * 2);
        s_lines[s_count++] = new Segment
        {
            from = from,
            to = to,
            color = color,
            until = Time.unscaledTimeAsDouble + (duration > 0 ? duration : 0),
        };
    }

    /// <summary>Lines waiting to be drawn or still showing.</summary>
    internal static int lineCount => s_count;

    static Material material => s_material ? s_material! : s_material = new Material(BuiltinShaders.ui) { name = "Debug lines" };

    /// <summary>
    /// The render phase's overlay step: drops the lines shown before whose time is up, draws the
    /// rest (each at least once), then drops those whose time is up now.
    /// </summary>
    internal static void Render()
    {
        if (s_count == 0) return;
        double now = Time.unscaledTimeAsDouble;
        int kept = 0;
        for (int i = 0; i < s_count; i++)
            if (!s_lines[i].drawn || s_lines[i].until >= now) s_lines[kept++] = s_lines[i];
        s_count = kept;
        try
        {
            Draw();
        }
        finally
        {
            kept = 0;
            for (int i = 0; i < s_count; i++)
            {
                s_lines[i].drawn = true;
                if (s_lines[i].until > now) s_lines[kept++] = s_lines[i];
            }
            s_count = kept;
        }
    }

    static void Draw()
    {
        if (s_count == 0) return;
        var camera = Camera.main;
        if (camera == null || !camera.isActiveAndEnabled) return;
        var pr = camera.pixelRect;
        var viewport = camera.targetTexture is null
            ? new RectInt((int)pr.x, (int)pr.y, (int)pr.width, (int)pr.height)
            : new RectInt(0, 0, Screen.width, Screen.height);
        if (viewport.width <= 0 || viewport.height <= 0) return;
        Graphics.SetTarget(null, viewport);
        if (!material.SetPass(0)) return;
        GL.PushMatrix();
        try
        {
            GL.SetCameraMatrices(camera.worldToCameraMatrix, camera.projectionMatrix);
            GL.Begin(GL.LINES);
            for (int i = 0; i < s_count; i++)
            {
                GL.Color(s_lines[i].color);
                GL.Vertex(s_lines[i].from);
                GL.Vertex(s_lines[i].to);
            }
            GL.End();
        }
        finally
        {
            GL.PopMatrix();
        }
    }

    internal static void Reset()
    {
        s_count = 0;
        s_material = null;
    }
}
