using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// What the engine's rendering asks of a graphics backend. The engine side (cameras, effects,
/// pools, matrices) is the same for every backend; a device only moves data to and from the GPU.
/// All calls come from the main thread. Matrices are the engine's (column vectors, GL clip space);
/// a device converts them once, where it hands them to its API.
/// </summary>
internal interface IGraphicsDevice
{
    /// <summary>True for the headless device that draws nothing.</summary>
    bool isNull { get; }

    /// <summary>A new frame begins: what the device kept for the last one's drawing may be reused.</summary>
    void BeginFrame();

    /// <summary>Creates or refreshes the GPU copy of a texture's pixels (row 0 is the bottom row).</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Applies filter and wrap modes.</summary>
    void ApplySampler(Texture texture);

    void DestroyTexture(Texture texture);

    void CreateRenderTarget(RenderTarget target);

    void DestroyRenderTarget(RenderTarget target);

    /// <summary>Makes <paramref name="target"/> (null: the window) the one drawn into, with a viewport in its pixels.</summary>
    void SetRenderTarget(RenderTarget? target, RectInt viewport);

    /// <summary>Clears the current target inside its viewport.</summary>
    void Clear(bool clearDepth, bool clearColor, Color color);

    /// <summary>Reads pixels of the current target (origin bottom left) into <paramref name="into"/>, row by row from the bottom.</summary>
    void ReadPixels(RectInt source, Color32[] into, int intoWidth, int intoX, int intoY);

    /// <summary>Copies the depth buffer of one target into another of the same size.</summary>
    void CopyDepth(RenderTarget from, RenderTarget to);

    void DestroyMesh(Mesh mesh);

    void DestroyShader(Shader shader);

    /// <summary>
    /// Makes a material pass current: its program (for the material's keywords), its render
    /// state, then the material's values over the global ones. False when the pass cannot draw.
    /// </summary>
    bool SetPass(Material material, int pass);

    /// <summary>Sets the values of a renderer's overrides over those of the current pass.</summary>
    void ApplyOverrides(PropertyOverrides overrides);

    /// <summary>Draws one submesh with the current pass.</summary>
    void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 objectToWorld, in Matrix4x4 view, in Matrix4x4 projection);

    /// <summary>Draws triangles given one vertex after another, with the current pass.</summary>
    void DrawTriangles(ReadOnlySpan<ImmediateVertex> vertices, in Matrix4x4 modelView, in Matrix4x4 projection);

    /// <summary>Draws a quad over the whole viewport with the current pass (clip space -1..1, uv 0..1).</summary>
    void DrawFullScreenQuad();

    /// <summary>The window's pixels, top row first (as image files store them).</summary>
    Color32[] CaptureWindow(out int width, out int height);

    /// <summary>Releases every GPU object; the engine is being reset.</summary>
    void ReleaseAll();
}

/// <summary>One vertex of immediate-mode drawing.</summary>
internal struct ImmediateVertex
{
    public Vector3 position;
    public Vector3 uv;
    public Color32 color;
}
