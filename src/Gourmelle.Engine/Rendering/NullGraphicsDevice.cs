/*
 * Answers the device calls of a run without a GPU by keeping a little state and a record.
 * SetRenderTarget and SetPass store the current target, viewport, material and pass, and Record
 * stamps these onto the command of a later clear, draw or blit, so those two calls come first.
 * Clear, ReadPixels and DrawFullScreenQuad also work on the Color32 array that Pixels keeps in a
 * target's deviceData. Mesh and triangle draws are recorded but leave the pixels as they are.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

public enum GraphicsCommandKind
{
    SetTarget,
    Clear,
    DrawMesh,
    DrawTriangles,
    /// <summary>A full-screen quad through a material pass: what a blit draws.</summary>
    Blit,
    /// <summary>
    /// Recorded with the depth's origin as source; the command's target is still the one given to
    /// SetRenderTarget, not the copy's destination.
    /// </summary>
    CopyDepth,
    ReadPixels,
}

/// <summary>One thing the null device was asked to do, kept so that headless tests can assert it.</summary>
public readonly record struct GraphicsCommand(
    GraphicsCommandKind kind,
    RenderTarget? target,
    RectInt viewport,
    Material? material,
    int pass,
    Texture? source,
    Mesh? mesh,
    int submesh,
    int vertexCount,
    Matrix4x4 objectToWorld);

/// <summary>
/// The device of headless runs: nothing reaches a GPU, yet sizes, formats, CPU pixels and the
/// temporary pool behave as with a window. Every draw and blit is recorded (the record starts
/// afresh with each frame). Render targets keep CPU pixels: clears fill them and plain copy
/// blits copy into them, so effects that only copy can be checked without a display.
/// </summary>
internal sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// BeginFrame empties the list, but a run that draws without frames would grow it without end,
    /// so at this count Record drops what it holds and starts again.
    /// </summary>
    const int MaxRecorded = 65536;

    public readonly List<GraphicsCommand> commands = new(64);
    RenderTarget? _target;
    RectInt _viewport;
    Material? _material;
    int _pass;

    public bool isNull => true;

    void Record(GraphicsCommandKind kind, Texture? source = null, Mesh? mesh = null, int submesh = 0, int vertexCount = 0, Matrix4x4 model = default)
    {
        if (commands.Count >= MaxRecorded) commands.Clear();
        // These four change the target's image, so its contentVersion goes up and
        // PropertySheet.Signature sees a change. The window (no target) has no version to raise.
        if (kind is GraphicsCommandKind.Clear or GraphicsCommandKind.DrawMesh or GraphicsCommandKind.DrawTriangles or GraphicsCommandKind.Blit && _target is not null)
            _target!.contentVersion++;
        commands.Add(new GraphicsCommand(kind, _target, _viewport, _material, _pass, source, mesh, submesh, vertexCount, model));
    }

    public void BeginFrame() => commands.Clear();

    public void UploadTexture(Texture2D texture) => texture.uploadPending = false;

    public void ApplySampler(Texture texture) => texture.samplerDirty = false;

    public void DestroyTexture(Texture texture) => texture.deviceData = null;

    public void CreateRenderTarget(RenderTarget target) => target.deviceData = new Color32[target.width * target.height];

    public void DestroyRenderTarget(RenderTarget target) => target.deviceData = null;

    public void SetRenderTarget(RenderTarget? target, RectInt viewport)
    {
        _target = target;
        _viewport = viewport;
        Record(GraphicsCommandKind.SetTarget);
    }

    /// <summary>
    /// Makes a zeroed array when deviceData holds none, as after DestroyRenderTarget. Null means
    /// the window, which keeps no pixels here.
    /// </summary>
    Color32[]? Pixels(RenderTarget? rt) => rt is null ? null : rt.deviceData as Color32[] ?? (Color32[])(rt.deviceData = new Color32[rt.width * rt.height]);

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        Record(GraphicsCommandKind.Clear);
        if (!clearColor) return;
        var px = Pixels(_target);
        if (px is null) return;
        Color32 c = color;
        int w = _target!.width;
        // The viewport is cut to the target on both axes: x from -2 up to 3 on a target 8 wide
        // fills columns 0 to 2.
        for (int y = Math.Max(0, _viewport.y); y < Math.Min(_target.height, _viewport.yMax); y++)
            for (int x = Math.Max(0, _viewport.x); x < Math.Min(w, _viewport.xMax); x++)
                px[y * w + x] = c;
    }

    public void ReadPixels(RectInt source, Color32[] into, int intoWidth, int intoX, int intoY)
    {
        Record(GraphicsCommandKind.ReadPixels);
        var px = Pixels(_target);
        for (int y = 0; y < source.height; y++)
        {
            for (int x = 0; x < source.width; x++)
            {
                int sx = source.x + x, sy = source.y + y;
                Color32 c = default;
                // Pixels outside the target, or read from the window, come back as default. The
                // uint casts turn a negative index into a huge one, so one comparison checks both
                // ends.
                if (px is not null && (uint)sx < (uint)_target!.width && (uint)sy < (uint)_target.height) c = px[sy * _target.width + sx];
                int di = (intoY + y) * intoWidth + intoX + x;
                if ((uint)di < (uint)into.Length) into[di] = c;
            }
        }
    }

    public void CopyDepth(RenderTarget from, RenderTarget to)
    {
        Record(GraphicsCommandKind.CopyDepth, from);
        // No depth is kept here to copy, so the destination only gets a new version.
        to.contentVersion++;
    }

    public void DestroyMesh(Mesh mesh) => mesh.deviceData = null;

    public void DestroyShader(Shader shader) => shader.deviceData = null;

    public bool SetPass(Material material, int pass)
    {
        _material = material;
        _pass = pass;
        // False for a pass the material lacks, negative ones included. Material and pass are
        // stored either way, so the next command shows what was asked for.
        return (uint)pass < (uint)material.passCount;
    }

    public void ApplyOverrides(PropertyOverrides overrides) { }

    public void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 objectToWorld, in Matrix4x4 view, in Matrix4x4 projection) =>
        Record(GraphicsCommandKind.DrawMesh, mesh: mesh, submesh: submesh, vertexCount: mesh.vertexCount, model: objectToWorld);

    public void DrawTriangles(ReadOnlySpan<ImmediateVertex> vertices, in Matrix4x4 modelView, in Matrix4x4 projection) =>
        Record(GraphicsCommandKind.DrawTriangles, vertexCount: vertices.Length);

    public void DrawFullScreenQuad()
    {
        var source = _material?.GetTexture(ShaderIds.MainTex);
        // Recorded whatever the shader; the returns below only skip the pixel copy.
        Record(GraphicsCommandKind.Blit, source);
        // a plain copy is simulated, so effects that pass images through can be checked headless
        if (_material is null || !ReferenceEquals(_material.shader, BuiltinShaders.blit)) return;
        var dst = Pixels(_target);
        if (dst is null) return;
        Color32[]? src = source switch
        {
            RenderTarget rt => Pixels(rt),
            Texture2D t => t.rawPixels,
            _ => null,
        };
        if (src is null || source is null) return;
        int sw = source.width, sh = source.height, dw = _target!.width;
        for (int y = Math.Max(0, _viewport.y); y < Math.Min(_target.height, _viewport.yMax); y++)
        {
            // Nearest sample at the pixel's centre: 4 source rows in a viewport 2 high give 0.5 *
            // 4 / 2 = 1 and 1.5 * 4 / 2 = 3, so rows 1 and 3 are taken. Min guards the last row
            // against rounding.
            int sy = Math.Min(sh - 1, (int)((y - _viewport.y + 0.5f) * sh / _viewport.height));
            for (int x = Math.Max(0, _viewport.x); x < Math.Min(dw, _viewport.xMax); x++)
            {
                int sx = Math.Min(sw - 1, (int)((x - _viewport.x + 0.5f) * sw / _viewport.width));
                dst[y * dw + x] = src[sy * sw + sx];
            }
        }
    }

    public Color32[] CaptureWindow(out int width, out int height)
    {
        width = Screen.width;
        height = Screen.height;
        return new Color32[width * height];
    }

    public void ReleaseAll()
    {
        commands.Clear();
        _target = null;
        _material = null;
    }
}
