/*
 * Immediate drawing is recorded on the CPU and handed to the device only in End. Begin opens a
 * batch, Vertex stamps each position with the current texture coordinate and colour, and End
 * rewrites the batch as a plain triangle list, because triangles are the one primitive the device
 * takes here. Filled shapes are sent with the modelview and projection in force at End; lines are
 * transformed here and sent with identity matrices. All state is static and shared, so a pass must
 * be set before End, and matrices changed for a batch stay changed until they are popped or
 * replaced.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Immediate-mode drawing in the style of old GL: set a pass with <see cref="Material.SetPass"/>,
/// then <see cref="Begin"/>, vertices with their texture coordinate and colour, <see cref="End"/>.
/// Positions go through the modelview and projection matrices; inside a camera's rendering and
/// its effects they are the camera's view and projection.
/// </summary>
public static class GL
{
    /// <summary>
    /// These numbers only choose a branch in End; they are not passed to the device.
    /// </summary>
    public const int LINES = 1;
    public const int LINE_STRIP = 2;
    public const int TRIANGLES = 4;
    public const int TRIANGLE_STRIP = 5;
    public const int QUADS = 7;

    /// <summary>
    /// Both stacks share s_stackTop, so a push or pop moves projection and modelview as a pair, and
    /// at most 32 pushes can be open at once.
    /// </summary>
    const int StackDepth = 32;
    static readonly Matrix4x4[] s_projectionStack = new Matrix4x4[StackDepth];
    static readonly Matrix4x4[] s_modelviewStack = new Matrix4x4[StackDepth];
    static int s_stackTop;
    static Matrix4x4 s_projection = Matrix4x4.identity;
    static Matrix4x4 s_modelview = Matrix4x4.identity;

    /// <summary>
    /// Vertices as the caller gave them; the array doubles when full and keeps its size for later
    /// batches.
    /// </summary>
    static ImmediateVertex[] s_vertices = new ImmediateVertex[1024];
    /// <summary>
    /// The batch expanded to triangles. 1536 entries are what 1024 vertices give as quads: 256
    /// quads of 6 vertices each.
    /// </summary>
    static ImmediateVertex[] s_triangles = new ImmediateVertex[1536];
    static int s_count;
    /// <summary>
    /// -1 means that no Begin is open; Vertex and End then do nothing.
    /// </summary>
    static int s_mode = -1;
    /// <summary>
    /// Texture coordinate and colour are sticky: they carry over between vertices and from one
    /// Begin to the next, until set again or Reset.
    /// </summary>
    static Vector3 s_uv;
    static Color32 s_color = new(255, 255, 255, 255);

    public static Matrix4x4 modelview
    {
        get => s_modelview;
        set => s_modelview = value;
    }

    internal static Matrix4x4 projection => s_projection;

    /// <summary>Saves the projection and modelview matrices.</summary>
    public static void PushMatrix()
    {
        if (s_stackTop >= StackDepth) throw new InvalidOperationException("GL.PushMatrix: the matrix stack is full; a PopMatrix is missing.");
        s_projectionStack[s_stackTop] = s_projection;
        s_modelviewStack[s_stackTop] = s_modelview;
        s_stackTop++;
    }

    public static void PopMatrix()
    {
        if (s_stackTop == 0)
        {
            // Unlike an overfull push, which throws, an unmatched pop is logged and leaves both
            // matrices as they are.
            Log.Error("GL.PopMatrix without a PushMatrix.");
            return;
        }
        s_stackTop--;
        s_projection = s_projectionStack[s_stackTop];
        s_modelview = s_modelviewStack[s_stackTop];
    }

    /// <summary>Modelview to identity.</summary>
    public static void LoadIdentity() => s_modelview = Matrix4x4.identity;

    /// <summary>
    /// Multiplied on the right, so with column vectors m acts on a vertex first and the earlier
    /// modelview after it.
    /// </summary>
    public static void MultMatrix(Matrix4x4 m) => s_modelview = s_modelview * m;

    public static void LoadProjectionMatrix(Matrix4x4 m) => s_projection = m;

    /// <summary>Coordinates 0..1 across the viewport, origin bottom left.</summary>
    public static void LoadOrtho()
    {
        s_projection = Matrix4x4.Ortho(0, 1, 0, 1, -1, 1);
        s_modelview = Matrix4x4.identity;
    }

    /// <summary>Pixel coordinates of the current viewport, origin bottom left.</summary>
    public static void LoadPixelMatrix()
    {
        // Read once, at the call: if the viewport changes later, the projection keeps the old size
        // until this is called again.
        var vp = Graphics.viewport;
        LoadPixelMatrix(0, vp.width, 0, vp.height);
    }

    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        s_projection = Matrix4x4.Ortho(left, right, bottom, top, -1, 1);
        s_modelview = Matrix4x4.identity;
    }

    /// <summary>Sets the viewport inside the current target, in its pixels.</summary>
    public static void Viewport(Rect pixelRect) =>
        Graphics.SetTarget(RenderTarget.active, new RectInt((int)pixelRect.x, (int)pixelRect.y, (int)pixelRect.width, (int)pixelRect.height));

    /// <summary>Clears the current target's viewport.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor) =>
        GraphicsDevice.current.Clear(clearDepth, clearColor, backgroundColor);

    /// <summary>
    /// A bad mode throws before any state changes. A valid one drops vertices left from a batch
    /// that was never ended.
    /// </summary>
    public static void Begin(int mode)
    {
        if (mode is not (LINES or LINE_STRIP or TRIANGLES or TRIANGLE_STRIP or QUADS))
            throw new ArgumentOutOfRangeException(nameof(mode), "GL.Begin takes LINES, LINE_STRIP, TRIANGLES, TRIANGLE_STRIP or QUADS.");
        s_mode = mode;
        s_count = 0;
    }

    public static void TexCoord2(float x, float y) => s_uv = new Vector3(x, y, 0);
    public static void TexCoord3(float x, float y, float z) => s_uv = new Vector3(x, y, z);
    public static void TexCoord(Vector3 uv) => s_uv = uv;
    public static void Color(Color c) => s_color = c;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 v)
    {
        if (s_mode < 0) return;
        if (s_count == s_vertices.Length) Array.Resize(ref s_vertices, s_vertices.Length * 2);
        s_vertices[s_count++] = new ImmediateVertex { position = v, uv = s_uv, color = s_color };
    }

    /// <summary>Draws what was given since <see cref="Begin"/>.</summary>
    public static void End()
    {
        int mode = s_mode;
        // Closed before any drawing, so a second End draws nothing and vertices given after End
        // are ignored.
        s_mode = -1;
        if (mode < 0 || s_count == 0) return;
        int n = 0;
        switch (mode)
        {
            case TRIANGLES:
                // An incomplete last triangle is dropped: 7 vertices draw as 6.
                n = s_count - s_count % 3;
                Ensure(n);
                Array.Copy(s_vertices, s_triangles, n);
                break;
            case QUADS:
                // Corners 0,1,2,3 become triangles 0,1,2 and 0,2,3, which keep the same winding.
                // One to three leftover vertices are dropped.
                for (int i = 0; i + 3 < s_count; i += 4)
                {
                    Ensure(n + 6);
                    s_triangles[n++] = s_vertices[i];
                    s_triangles[n++] = s_vertices[i + 1];
                    s_triangles[n++] = s_vertices[i + 2];
                    s_triangles[n++] = s_vertices[i];
                    s_triangles[n++] = s_vertices[i + 2];
                    s_triangles[n++] = s_vertices[i + 3];
                }
                break;
            case TRIANGLE_STRIP:
                for (int i = 0; i + 2 < s_count; i++)
                {
                    Ensure(n + 3);
                    // Every second triangle of a strip runs the other way round, so its last two
                    // vertices are swapped to keep one winding: vertices 0 to 4 give 0,1,2 then
                    // 1,3,2 then 2,3,4.
                    bool even = (i & 1) == 0;
                    s_triangles[n++] = s_vertices[i];
                    s_triangles[n++] = s_vertices[even ? i + 1 : i + 2];
                    s_triangles[n++] = s_vertices[even ? i + 2 : i + 1];
                }
                break;
            case LINES:
                // Lines take vertices in pairs and a strip joins each to the next, so 4 vertices
                // make 2 segments here and 3 in a strip. Both return early, since their positions
                // are already transformed and must not meet the matrices again.
                for (int i = 0; i + 1 < s_count; i += 2) n = AddLine(s_vertices[i], s_vertices[i + 1], n);
                DrawClipSpace(n);
                s_count = 0;
                return;
            case LINE_STRIP:
                for (int i = 0; i + 1 < s_count; i++) n = AddLine(s_vertices[i], s_vertices[i + 1], n);
                DrawClipSpace(n);
                s_count = 0;
                return;
        }
        if (n > 0) GraphicsDevice.current.DrawTriangles(s_triangles.AsSpan(0, n), s_modelview, s_projection);
        s_count = 0;
    }

    /// <summary>
    /// Resizing copies the old contents, so triangles already written for this batch survive growth
    /// in the middle of a loop.
    /// </summary>
    static void Ensure(int n)
    {
        if (n > s_triangles.Length) Array.Resize(ref s_triangles, Math.Max(n, s_triangles.Length * 2));
    }

    /// <summary>A line as a quad one pixel wide, worked out in clip space, since the device draws triangles only.</summary>
    static int AddLine(ImmediateVertex a, ImmediateVertex b, int n)
    {
        var mvp = s_projection * s_modelview;
        var ca = mvp * new Vector4(a.position.x, a.position.y, a.position.z, 1f);
        var cb = mvp * new Vector4(b.position.x, b.position.y, b.position.z, 1f);
        // A segment with either end at or behind the eye plane is left out whole, since dividing
        // by a w near or below zero gives no usable screen position. Returning n unchanged adds
        // nothing.
        if (ca.w <= 1e-6f || cb.w <= 1e-6f) return n;
        var pa = new Vector3(ca.x / ca.w, ca.y / ca.w, ca.z / ca.w);
        var pb = new Vector3(cb.x / cb.w, cb.y / cb.w, cb.z / cb.w);
        var vp = Graphics.viewport;
        // Scaled by the viewport so that the direction is measured in pixels and the width stays
        // even when the viewport is not square. Ends that meet on screen have no direction and
        // draw nothing.
        var d = new Vector2((pb.x - pa.x) * vp.width, (pb.y - pa.y) * vp.height);
        if (d.sqrMagnitude < 1e-12f) return n;
        // The unit direction is turned a quarter to get the sideways offset. In a 200 by 100
        // viewport a horizontal line has d = (1, 0) and offset (0, 0.01); NDC spans 2 over 100
        // pixels, so 0.01 is half a pixel.
        d = d.normalized;
        // half a pixel to each side, in NDC units
        var off = new Vector3(-d.y / Math.Max(1, vp.width), d.x / Math.Max(1, vp.height), 0);
        Ensure(n + 6);
        // Each corner keeps the uv and colour of its own end, so both blend along the line; p
        // keeps the divided z for depth.
        ImmediateVertex V(ImmediateVertex src, Vector3 p) => new() { position = p, uv = src.uv, color = src.color };
        s_triangles[n++] = V(a, pa - off);
        s_triangles[n++] = V(a, pa + off);
        s_triangles[n++] = V(b, pb + off);
        s_triangles[n++] = V(a, pa - off);
        s_triangles[n++] = V(b, pb + off);
        s_triangles[n++] = V(b, pb - off);
        return n;
    }

    static void DrawClipSpace(int n)
    {
        if (n == 0) return;
        var id = Matrix4x4.identity;
        GraphicsDevice.current.DrawTriangles(s_triangles.AsSpan(0, n), id, id);
    }

    /// <summary>
    /// Replaces the current pair without touching the stack; code that needs the old matrices back
    /// must push first.
    /// </summary>
    internal static void SetCameraMatrices(in Matrix4x4 view, in Matrix4x4 proj)
    {
        s_modelview = view;
        s_projection = proj;
    }

    /// <summary>
    /// The vertex arrays keep their grown size; resetting the count and the stack top is enough to
    /// make old contents unreachable.
    /// </summary>
    internal static void Reset()
    {
        s_stackTop = 0;
        s_projection = Matrix4x4.identity;
        s_modelview = Matrix4x4.identity;
        s_mode = -1;
        s_count = 0;
        s_color = new Color32(255, 255, 255, 255);
        s_uv = Vector3.zero;
    }
}
