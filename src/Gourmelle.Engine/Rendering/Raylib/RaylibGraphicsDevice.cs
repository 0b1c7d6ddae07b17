/*
 * Turns the engine's device calls into rlgl calls and owns the GL objects behind textures,
 * targets, meshes and shaders. Their GL data hangs on deviceData, is made on first use by
 * TextureId, Target, Upload or GetProgram, and is stamped with _generation, so that ReleaseAll can
 * make it stale at once. A draw follows a fixed path: SetRenderTarget, SetPass for program, state
 * and uniforms, ApplyOverrides if wanted, then a draw method, which adds the matrices. BeginFrame
 * starts the reuse of immediate buffers.
 */
using System.Buffers;
using System.Text;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using Raylib_cs;
using Color = com.quorvane.engine.math.Color;
using Rl = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlGl = Raylib_cs.Rlgl;

namespace com.quorvane.engine.rendering.raylib;

/// <summary>
/// The GPU device of the window, over raylib's rlgl layer (OpenGL 3.3). Everything is GL-native:
/// textures keep row 0 at the bottom, projections are GL's, so no image is flipped on the GPU.
/// Raylib's conventions are met in exactly one place each: matrices in <see cref="ToRaylib"/>,
/// the window's top-down pixels in <see cref="CaptureWindow"/> and <see cref="ReadPixels"/>.
/// Main thread only; objects made for an earlier context (before <see cref="ReleaseAll"/>) are made again.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    const int GlVertexShader = 0x8B31;
    const int GlFragmentShader = 0x8B30;
    /// <summary>
    /// These two follow rlgl's numbering for SetCullFace, not GL's enums.
    /// </summary>
    const int CullFaceFront = 0;
    const int CullFaceBack = 1;
    /// <summary>
    /// Upload and ImmediateLayout feed their buffers to these locations, so vertex shaders must
    /// read their inputs from the same ones.
    /// </summary>
    const int AttribPosition = 0, AttribTexCoord = 1, AttribNormal = 2, AttribColor = 3;
    const int MaxTextureUnits = 16;

    /// <summary>
    /// Starts at 1, so data whose generation was left at 0 counts as stale. ReleaseAll raises it,
    /// and data stamped with an older number is made again on its next use.
    /// </summary>
    int _generation = 1;

    // every GPU object this device made, to free them all at once
    readonly List<TextureData> _textures = new();
    readonly List<TargetData> _targets = new();
    readonly List<MeshData> _meshes = new();
    readonly List<ShaderData> _shaders = new();

    /// <summary>
    /// Target and viewport are kept here as well as in GL, because making a target or capturing the
    /// window disturbs the framebuffer binding, and BindCurrentTarget restores it from these.
    /// </summary>
    RenderTarget? _target;
    RectInt _viewport;
    /// <summary>
    /// Set by the last SetPass that succeeded. It is null before that and after ReleaseAll, and
    /// draws return at once while it is.
    /// </summary>
    Program? _program;
    Material? _material;
    Program? _errorProgram;

    // Immediate-mode vertices: a buffer of its own for each draw of a frame, reused the frame
    // after. A software GL (llvmpipe) finishes every queued draw that reads a buffer before it
    // lets the buffer change, so refilling one shared buffer stalled the pipeline at each UI
    // batch and blit. The full-screen quad never changes: it has a buffer of its own.
    const int MaxImmediateBuffers = 1024;
    readonly List<ImmediateBuffer> _immBuffers = new();
    /// <summary>
    /// Index of the buffer the next DrawTriangles takes.
    /// </summary>
    int _immNext;
    uint _quadVao, _quadVbo;

    sealed class ImmediateBuffer
    {
        public uint vao, vbo;
        /// <summary>
        /// Counted in vertices, not bytes.
        /// </summary>
        public int capacity;
    }
    /// <summary>
    /// Two triangles over the whole of clip space, -1 to 1, with uv 0, 0 at the bottom left. Both
    /// wind clockwise, the engine's front side, so a pass that culls back faces still draws them.
    /// </summary>
    static readonly ImmediateVertex[] s_quad =
    {
        Q(-1, -1, 0, 0), Q(-1, 1, 0, 1), Q(1, 1, 1, 1),
        Q(-1, -1, 0, 0), Q(1, 1, 1, 1), Q(1, -1, 1, 0),
    };

    static ImmediateVertex Q(float x, float y, float u, float v) =>
        new() { position = new Vector3(x, y, 0), uv = new Vector3(u, v, 0), color = new Color32(255, 255, 255, 255) };

    sealed class TextureData
    {
        /// <summary>
        /// The context the id belongs to. Live returns null when it is not the present one, since
        /// an old id may name nothing there, or another object.
        /// </summary>
        public int generation;
        public uint id;
        public int width, height;
        public bool mipmaps;
    }

    sealed class TargetData
    {
        public int generation;
        /// <summary>
        /// depth stays 0 for a target made without a depth buffer.
        /// </summary>
        public uint fbo, color, depth;
        public int width, height;
    }

    sealed class MeshData
    {
        public int generation;
        /// <summary>
        /// The mesh.version these buffers were filled from; Upload builds them anew when the two
        /// differ.
        /// </summary>
        public int version;
        public uint vao;
        public readonly List<uint> buffers = new(5);
        /// <summary>
        /// Decides what offsets and counts measure: places in the index buffer when true, vertices
        /// of the flattened buffers when false.
        /// </summary>
        public bool indexed;
        public int[] offsets = Array.Empty<int>();
        public int[] counts = Array.Empty<int>();
    }

    sealed class ShaderData
    {
        public int generation;
        /// <summary>
        /// One dictionary per pass, from keyword mask to program, filled by GetProgram on demand: a
        /// pass drawn with masks 0 and 3 holds two programs.
        /// </summary>
        public readonly Dictionary<int, Program>[] variants;
        public ShaderData(int passes)
        {
            variants = new Dictionary<int, Program>[passes];
            for (int i = 0; i < passes; i++) variants[i] = new Dictionary<int, Program>();
        }
    }

    /// <summary>
    /// One uniform filled from the property sheets. unit is -1 for anything but a sampler;
    /// arrayLength above 0 sends SetSlot to the vector arrays, unless the type is Mat4.
    /// </summary>
    struct Slot
    {
        public int id;
        public int location;
        public UniformType type;
        public int arrayLength;
        public int unit;
    }

    sealed class Program
    {
        public uint id;
        public PassState state;
        public Slot[] slots = Array.Empty<Slot>();
        /// <summary>
        /// SetMatrices fills these at each draw. -1 means the program does not use the matrix; 0
        /// would not do, as it is a valid location.
        /// </summary>
        public int locModel = -1, locModelInv = -1, locView = -1, locViewInv = -1, locProj = -1, locViewProj = -1, locMvp = -1;
        public bool failed;
    }

    public bool isNull => false;

    public void BeginFrame() => _immNext = 0;

    // ---- conversions ---------------------------------------------------------------------------

    /// <summary>The one place engine matrices become raylib's: numerics M(r+1)(c+1) is element [r, c], which raylib sends column-major.</summary>
    static System.Numerics.Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// The added zero ends the string, as the native calls take a bare pointer without a length.
    /// </summary>
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s + "\0");

    // ---- textures ------------------------------------------------------------------------------

    TextureData? Live(Texture t) => t.deviceData is TextureData d && d.generation == _generation ? d : null;

    /// <summary>
    /// Makes the GL texture on the first upload or after a change of size; otherwise overwrites its
    /// pixels in place, which keeps the id and the sampler settings.
    /// </summary>
    public void UploadTexture(Texture2D texture)
    {
        var d = Live(texture);
        var pixels = texture.rawPixels;
        if (d is not null && (d.width != texture.width || d.height != texture.height))
        {
            RlGl.UnloadTexture(d.id);
            _textures.Remove(d);
            d = null;
        }
        if (d is null)
        {
            d = new TextureData { generation = _generation, width = texture.width, height = texture.height, mipmaps = texture.hasMipmaps };
            d.id = d.mipmaps ? LoadWithMipChain(pixels, d.width, d.height) : LoadLevel(pixels, d.width, d.height);
            _textures.Add(d);
            texture.deviceData = d;
            // A new GL texture does not have this texture's filter and wrap yet, so TextureId has
            // to apply them before it is sampled.
            texture.samplerDirty = true;
        }
        else
        {
            fixed (Color32* p = pixels)
                RlGl.UpdateTexture(d.id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            // The update wrote the first level only; without this the smaller levels would still
            // show the old image.
            if (d.mipmaps)
            {
                int levels = 0;
                RlGl.GenTextureMipmaps(d.id, d.width, d.height, PixelFormat.UncompressedR8G8B8A8, &levels);
            }
        }
        texture.uploadPending = false;
    }

    static uint LoadLevel(Color32[] pixels, int width, int height)
    {
        fixed (Color32* p = pixels) return RlGl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    // the levels come made (MipChain): generating them in GL costs a software GL a program compiled per kind of level
    static uint LoadWithMipChain(Color32[] pixels, int width, int height)
    {
        // The rented array may be longer than asked; Build fills the first Length pixels and GL
        // reads the levels one after another from the start. A 4 x 2 image takes 8 + 2 + 1 = 11
        // pixels in 3 levels.
        var chain = ArrayPool<Color32>.Shared.Rent(MipChain.Length(width, height));
        try
        {
            MipChain.Build(pixels, width, height, chain);
            fixed (Color32* p = chain) return RlGl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, MipChain.Levels(width, height));
        }
        finally
        {
            // GL has its own copy once LoadTexture returns, so the array can go back, also when
            // something throws.
            ArrayPool<Color32>.Shared.Return(chain);
        }
    }

    public void ApplySampler(Texture texture)
    {
        // Asking for the id also makes the texture when there is none, so there is something to
        // set parameters on.
        uint id = TextureId(texture);
        Sampler(id, texture.filterMode, texture.wrapMode, texture.hasMipmaps);
        texture.samplerDirty = false;
    }

    static void Sampler(uint id, FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
        int mag = filter == FilterMode.Point ? RlGl.TEXTURE_FILTER_NEAREST : RlGl.TEXTURE_FILTER_LINEAR;
        // Only trilinear reads the mip levels, and only when they exist: GL counts a texture with
        // a mip filter but missing levels as incomplete and samples it as black.
        int min = filter switch
        {
            FilterMode.Point => RlGl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear when mipmaps => RlGl.TEXTURE_FILTER_MIP_LINEAR,
            _ => RlGl.TEXTURE_FILTER_LINEAR,
        };
        int w = wrap switch
        {
            TextureWrapMode.Repeat => RlGl.TEXTURE_WRAP_REPEAT,
            TextureWrapMode.Mirror => RlGl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => RlGl.TEXTURE_WRAP_CLAMP,
        };
        RlGl.TextureParameters(id, RlGl.TEXTURE_MAG_FILTER, mag);
        RlGl.TextureParameters(id, RlGl.TEXTURE_MIN_FILTER, min);
        RlGl.TextureParameters(id, RlGl.TEXTURE_WRAP_S, w);
        RlGl.TextureParameters(id, RlGl.TEXTURE_WRAP_T, w);
    }

    public void DestroyTexture(Texture texture)
    {
        var d = Live(texture);
        if (d is null) return;
        RlGl.UnloadTexture(d.id);
        _textures.Remove(d);
        texture.deviceData = null;
    }

    /// <summary>The GL texture to sample for <paramref name="texture"/> (white for none): made or refreshed as needed.</summary>
    uint TextureId(Texture? texture)
    {
        if (texture is null || !texture) texture = Texture2D.whiteTexture;
        uint id;
        switch (texture)
        {
            case Texture2D t2:
                // Checked at each use, so changed pixels or a new context lead to an upload here.
                // deviceData is live afterwards, which the cast below relies on.
                if (t2.uploadPending || Live(t2) is null) UploadTexture(t2);
                id = ((TextureData)t2.deviceData!).id;
                break;
            case RenderTarget rt:
                id = Target(rt).color;
                break;
            default:
                // Any other texture is taken for the depth side of a render target, and white is
                // used if it has no owner. The depth id is returned ahead of the sampler step
                // below.
                var owner = RenderTarget.OwnerOfDepth(texture);
                if (owner is null) return TextureId(null);
                return Target(owner).depth;
        }
        if (texture.samplerDirty)
        {
            Sampler(id, texture.filterMode, texture.wrapMode, texture.hasMipmaps);
            texture.samplerDirty = false;
        }
        return id;
    }

    // ---- render targets ------------------------------------------------------------------------

    public void CreateRenderTarget(RenderTarget target) => Target(target);

    /// <summary>
    /// Returns the target's GL objects, making them if this context has none. Binding, sampling and
    /// reading back all come through here, so CreateRenderTarget only brings the work forward.
    /// </summary>
    TargetData Target(RenderTarget rt)
    {
        if (rt.deviceData is TargetData live && live.generation == _generation) return live;
        var d = new TargetData { generation = _generation, width = rt.width, height = rt.height };
        d.fbo = RlGl.LoadFramebuffer();
        var format = rt.format switch
        {
            RenderTargetFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
            RenderTargetFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        d.color = RlGl.LoadTexture(null, rt.width, rt.height, format, 1);
        RlGl.FramebufferAttach(d.fbo, d.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.depth > 0)
        {
            // The false asks for a texture rather than a renderbuffer, so that TextureId can hand
            // the depth to shaders.
            d.depth = RlGl.LoadTextureDepth(rt.width, rt.height, false);
            RlGl.FramebufferAttach(d.fbo, d.depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        // An incomplete target is reported but kept, so the message comes once for each time it is
        // made, not at every use.
        if (!RlGl.FramebufferComplete(d.fbo)) Log.Error($"Render target {rt.width}x{rt.height} is not complete on this GPU.", rt);
        // Stored before BindCurrentTarget runs: when rt is the current target, that call comes
        // back here and must find the data, or targets would be made without end.
        rt.deviceData = d;
        rt.samplerDirty = true;
        _targets.Add(d);
        // the attach calls leave the window's framebuffer bound; put back what was current
        BindCurrentTarget();
        return d;
    }

    public void DestroyRenderTarget(RenderTarget target)
    {
        if (target.deviceData is not TargetData d || d.generation != _generation) return;
        UnloadTarget(d);
        _targets.Remove(d);
        target.deviceData = null;
        // Keeps a later BindCurrentTarget from asking for the destroyed target again; the window
        // is current from here on.
        if (ReferenceEquals(_target, target)) _target = null;
    }

    static void UnloadTarget(TargetData d)
    {
        // raylib's framebuffer unload deletes the depth attachment only: the colour texture is ours to delete
        RlGl.UnloadFramebuffer(d.fbo);
        RlGl.UnloadTexture(d.color);
    }

    // an image read by other draws (a shadow map) tells them it was drawn again
    void NoteDrawn()
    {
        if (_target is not null) _target.contentVersion++;
    }

    public void SetRenderTarget(RenderTarget? target, RectInt viewport)
    {
        _target = target;
        _viewport = viewport;
        BindCurrentTarget();
    }

    void BindCurrentTarget()
    {
        // A target that fails its bool test is treated as the window. The viewport follows each
        // bind, since GL keeps one viewport for all framebuffers.
        if (_target is null || !_target) RlGl.DisableFramebuffer();
        else RlGl.EnableFramebuffer(Target(_target).fbo);
        RlGl.Viewport(_viewport.x, _viewport.y, _viewport.width, _viewport.height);
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (!clearDepth && !clearColor) return;
        NoteDrawn();
        Color32 c = color;
        RlGl.ClearColor(c.r, c.g, c.b, c.a);
        // clears obey the viewport only through the scissor, and the masks of the last pass
        RlGl.EnableScissorTest();
        RlGl.Scissor(_viewport.x, _viewport.y, _viewport.width, _viewport.height);
        // ClearScreenBuffers clears colour and depth together, so the masks protect what must
        // survive: with clearDepth alone, the four colour channels are closed and only depth is
        // written.
        RlGl.ColorMask(clearColor, clearColor, clearColor, clearColor);
        if (clearDepth) RlGl.EnableDepthMask();
        else RlGl.DisableDepthMask();
        RlGl.ClearScreenBuffers();
        // Both masks are left open. The last pass's depth mask is not put back; the next SetPass
        // sets it.
        RlGl.ColorMask(true, true, true, true);
        RlGl.EnableDepthMask();
        RlGl.DisableScissorTest();
    }

    /// <summary>
    /// Copies a rectangle of the current target into an array whose rows are intoWidth long, bottom
    /// row first. Source pixels outside the target are passed over and leave their entries of into
    /// as they were.
    /// </summary>
    public void ReadPixels(RectInt source, Color32[] into, int intoWidth, int intoX, int intoY)
    {
        if (_target is null || !_target)
        {
            var window = CaptureWindow(out int ww, out int wh);
            for (int y = 0; y < source.height; y++)
            {
                int sy = source.y + y;
                if ((uint)sy >= (uint)wh) continue;
                // In a window 720 high, row 0 from the bottom is row 719 of the capture.
                int topRow = wh - 1 - sy; // the capture is top row first
                for (int x = 0; x < source.width; x++)
                {
                    int sx = source.x + x;
                    int di = (intoY + y) * intoWidth + intoX + x;
                    if ((uint)sx < (uint)ww && (uint)di < (uint)into.Length) into[di] = window[topRow * ww + sx];
                }
            }
            return;
        }
        var d = Target(_target);
        // Reads back the whole texture as 8-bit RGBA, whatever the target's own format, so a small
        // rectangle costs as much as a full one. The buffer belongs to raylib and must go back
        // through MemFree, hence the finally.
        var pixels = (Color32*)RlGl.ReadTexturePixels(d.color, d.width, d.height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            for (int y = 0; y < source.height; y++)
            {
                int sy = source.y + y;
                if ((uint)sy >= (uint)d.height) continue;
                for (int x = 0; x < source.width; x++)
                {
                    int sx = source.x + x;
                    int di = (intoY + y) * intoWidth + intoX + x;
                    if ((uint)sx < (uint)d.width && (uint)di < (uint)into.Length) into[di] = pixels[sy * d.width + sx];
                }
            }
        }
        finally
        {
            Rl.MemFree(pixels);
        }
    }

    public Color32[] CaptureWindow(out int width, out int height)
    {
        width = Rl.GetRenderWidth();
        height = Rl.GetRenderHeight();
        var previous = _target;
        // ReadScreenPixels reads the framebuffer that is bound, so a bound target has to give way
        // to the window first.
        if (previous is not null) RlGl.DisableFramebuffer();
        byte* p = RlGl.ReadScreenPixels(width, height); // raylib flips it to top row first
        try
        {
            var result = new Color32[width * height];
            // Copied to a managed array because raylib's buffer is freed just below.
            new ReadOnlySpan<Color32>(p, result.Length).CopyTo(result);
            return result;
        }
        finally
        {
            Rl.MemFree(p);
            // In the finally, so a failed copy does not leave later draws going to the window.
            if (previous is not null) BindCurrentTarget();
        }
    }

    Material? _copyDepthMaterial;

    /// <summary>
    /// Draws the depth of one target over the whole of another with the built-in copydepth shader.
    /// Target and viewport are restored at the end, but the pass is not: _program and _material are
    /// then the copy's, so callers set their own pass before drawing again.
    /// </summary>
    public void CopyDepth(RenderTarget from, RenderTarget to)
    {
        var previous = _target;
        var previousViewport = _viewport;
        SetRenderTarget(to, new RectInt(0, 0, to.width, to.height));
        Clear(true, true, default);
        var m = _copyDepthMaterial ??= new Material(BuiltinShaders.Get("copydepth")!) { name = "Copy depth" };
        m.SetTexture(ShaderIds.MainTex, from.depthTexture);
        if (SetPass(m, 0)) DrawFullScreenQuad();
        SetRenderTarget(previous, previousViewport);
    }

    // ---- meshes --------------------------------------------------------------------------------

    public void DestroyMesh(Mesh mesh)
    {
        if (mesh.deviceData is not MeshData d || d.generation != _generation) return;
        UnloadMesh(d);
        _meshes.Remove(d);
        mesh.deviceData = null;
    }

    static void UnloadMesh(MeshData d)
    {
        // The index buffer, if there is one, is in this list as well.
        foreach (var b in d.buffers) RlGl.UnloadVertexBuffer(b);
        RlGl.UnloadVertexArray(d.vao);
    }

    /// <summary>
    /// Returns the mesh's buffers, rebuilding all of them when mesh.version has changed. Data of an
    /// earlier context is replaced without unloading, because ReleaseAll has already freed it.
    /// </summary>
    MeshData Upload(Mesh mesh)
    {
        if (mesh.deviceData is MeshData live && live.generation == _generation && live.version == mesh.version) return live;
        if (mesh.deviceData is MeshData old && old.generation == _generation)
        {
            UnloadMesh(old);
            _meshes.Remove(old);
        }
        var d = new MeshData { generation = _generation, version = mesh.version };
        int n = mesh.vertexCount;
        int submeshes = mesh.subMeshCount;
        // 16-bit indices are what rlgl draws; larger meshes are drawn without an index buffer
        d.indexed = n <= ushort.MaxValue;
        Vector3[] pos;
        Vector3[] nor;
        Vector2[] uv;
        Color32[] col;
        d.offsets = new int[submeshes];
        d.counts = new int[submeshes];
        // 65,535 vertices still go indexed, as their highest index is 65,534. From 65,536 on, each
        // triangle corner becomes a vertex of its own, so two triangles sharing an edge take 6
        // vertices instead of 4.
        if (d.indexed)
        {
            pos = mesh.rawVertices.ToArray();
            nor = Fill(mesh.rawNormals, n, Vector3.up);
            uv = Fill(mesh.rawUv, n, Vector2.zero);
            col = Fill(mesh.rawColors, n, new Color32(255, 255, 255, 255));
        }
        else
        {
            int total = 0;
            for (int s = 0; s < submeshes; s++) total += mesh.RawTriangles(s).Length;
            pos = new Vector3[total];
            nor = new Vector3[total];
            uv = new Vector2[total];
            col = new Color32[total];
            int k = 0;
            var srcN = mesh.rawNormals; var srcU = mesh.rawUv; var srcC = mesh.rawColors; var srcP = mesh.rawVertices;
            for (int s = 0; s < submeshes; s++)
            {
                d.offsets[s] = k;
                foreach (int i in mesh.RawTriangles(s))
                {
                    pos[k] = srcP[i];
                    // Normals, uvs or colours that are missing or too few get the same fallback
                    // for each vertex as Fill gives in the indexed case.
                    nor[k] = i < srcN.Length ? srcN[i] : Vector3.up;
                    uv[k] = i < srcU.Length ? srcU[i] : Vector2.zero;
                    col[k] = i < srcC.Length ? srcC[i] : new Color32(255, 255, 255, 255);
                    k++;
                }
                d.counts[s] = k - d.offsets[s];
            }
        }
        d.vao = RlGl.LoadVertexArray();
        // Must be bound while the buffers are made: the vertex array records each attribute's
        // buffer and layout, and the index buffer too, so a draw only has to bind the array.
        RlGl.EnableVertexArray(d.vao);
        fixed (Vector3* p = pos) d.buffers.Add(Attribute(p, pos.Length * 12, AttribPosition, 3, RlGl.FLOAT, false));
        fixed (Vector2* p = uv) d.buffers.Add(Attribute(p, uv.Length * 8, AttribTexCoord, 2, RlGl.FLOAT, false));
        fixed (Vector3* p = nor) d.buffers.Add(Attribute(p, nor.Length * 12, AttribNormal, 3, RlGl.FLOAT, false));
        // The bytes are normalised, so 255 reaches the shader as 1.
        fixed (Color32* p = col) d.buffers.Add(Attribute(p, col.Length * 4, AttribColor, 4, RlGl.UNSIGNED_BYTE, true));
        if (d.indexed)
        {
            int total = 0;
            for (int s = 0; s < submeshes; s++) total += mesh.RawTriangles(s).Length;
            // At least one entry, so a mesh without triangles still gets an index buffer; its
            // counts stay 0 and DrawMesh returns before drawing.
            var indices = new ushort[Math.Max(1, total)];
            int k = 0;
            for (int s = 0; s < submeshes; s++)
            {
                // Submeshes lie one after the other: with 300 and 60 indices the offsets are 0 and
                // 300.
                d.offsets[s] = k;
                foreach (int i in mesh.RawTriangles(s)) indices[k++] = (ushort)i;
                d.counts[s] = k - d.offsets[s];
            }
            fixed (ushort* p = indices) d.buffers.Add(RlGl.LoadVertexBufferElement(p, indices.Length * 2, false));
        }
        // Unbound so that buffers made later cannot alter this mesh's layout.
        RlGl.DisableVertexArray();
        mesh.deviceData = d;
        _meshes.Add(d);
        return d;
    }

    static uint Attribute(void* data, int bytes, int location, int components, int type, bool normalized)
    {
        // Pinning an empty array gives a null pointer and 0 bytes; 4 bytes are then allocated and
        // nothing is read.
        uint vbo = RlGl.LoadVertexBuffer(data, Math.Max(bytes, 4), false);
        // Applies to the buffer LoadVertexBuffer has just bound, so the order of these calls
        // matters. Stride 0 means tightly packed values, as each attribute has a buffer to itself.
        RlGl.SetVertexAttribute((uint)location, components, type, normalized, 0, 0);
        RlGl.EnableVertexAttribute((uint)location);
        return vbo;
    }

    /// <summary>
    /// Copies at most n values and pads the rest: 2 colours for 4 vertices give those two, then the
    /// fallback twice.
    /// </summary>
    static T[] Fill<T>(ReadOnlySpan<T> source, int n, T fallback)
    {
        var a = new T[n];
        int k = Math.Min(n, source.Length);
        source[..k].CopyTo(a);
        for (int i = k; i < n; i++) a[i] = fallback;
        return a;
    }

    // ---- shaders -------------------------------------------------------------------------------

    public void DestroyShader(Shader shader)
    {
        if (shader.deviceData is not ShaderData d || d.generation != _generation) return;
        UnloadShader(d);
        _shaders.Remove(d);
        shader.deviceData = null;
    }

    /// <summary>
    /// The error program is shared by the variants that failed, so it is left for ReleaseAll;
    /// freeing it here would take it from other shaders that still draw with it.
    /// </summary>
    void UnloadShader(ShaderData d)
    {
        foreach (var pass in d.variants)
            foreach (var p in pass.Values)
                if (p.id != 0 && !ReferenceEquals(p, _errorProgram)) RlGl.UnloadShaderProgram(p.id);
    }

    /// <summary>
    /// Finds the program of one pass and keyword mask, compiling it on the first request. The pass
    /// must be in range, which SetPass checks beforehand.
    /// </summary>
    Program GetProgram(Shader shader, int pass, int mask)
    {
        if (shader.deviceData is not ShaderData d || d.generation != _generation)
        {
            d = new ShaderData(shader.passCount) { generation = _generation };
            shader.deviceData = d;
            _shaders.Add(d);
        }
        if (d.variants[pass].TryGetValue(mask, out var program)) return program;
        program = Compile(shader, pass, mask);
        // A failed variant is stored too, as the error program, so it is compiled and logged once
        // instead of at each draw.
        d.variants[pass][mask] = program;
        return program;
    }

    Program Compile(Shader shader, int pass, int mask)
    {
        var p = shader.passes[pass];
        string vs = ShaderSource.Variant(p.vertex, true, shader.keywords, mask);
        string fs = ShaderSource.Variant(p.fragment, false, shader.keywords, mask);
        uint id = 0;
        fixed (byte* v = Utf8(vs))
        fixed (byte* f = Utf8(fs))
        {
            uint vid = RlGl.CompileShader((sbyte*)v, GlVertexShader);
            uint fid = RlGl.CompileShader((sbyte*)f, GlFragmentShader);
            // If either stage failed, linking is skipped and id stays 0, which leads to the error
            // program below.
            if (vid != 0 && fid != 0) id = RlGl.LoadShaderProgram(vid, fid);
        }
        if (id == 0)
        {
            Log.Error($"Shader '{shader.name}' pass {pass} ('{p.name}') did not compile or link; it draws magenta. The GL messages are above.", shader);
            return ErrorProgram();
        }
        return Link(id, p.state, p.uniforms);
    }

    Program ErrorProgram()
    {
        if (_errorProgram is not null) return _errorProgram;
        var shader = BuiltinShaders.error;
        var p = shader.passes[0];
        uint id = 0;
        fixed (byte* v = Utf8(ShaderSource.Variant(p.vertex, true, shader.keywords, 0)))
        fixed (byte* f = Utf8(ShaderSource.Variant(p.fragment, false, shader.keywords, 0)))
            id = RlGl.LoadShaderProgram(RlGl.CompileShader((sbyte*)v, GlVertexShader), RlGl.CompileShader((sbyte*)f, GlFragmentShader));
        _errorProgram = Link(id, p.state, p.uniforms);
        _errorProgram.failed = true;
        return _errorProgram;
    }

    /// <summary>
    /// Sorts the uniforms the program really uses: the engine's matrices go to the loc fields, set
    /// at each draw, and the others become slots, filled by SetPass and ApplyOverrides.
    /// </summary>
    static Program Link(uint id, PassState state, UniformInfo[] uniforms)
    {
        var program = new Program { id = id, state = state };
        var slots = new List<Slot>(uniforms.Length);
        int unit = 0;
        foreach (var u in uniforms)
        {
            int loc;
            fixed (byte* n = Utf8(u.name)) loc = RlGl.GetLocationUniform(id, (sbyte*)n);
            if (loc < 0) continue; // declared but unused: the compiler removed it
            if (u.id == ShaderIds.ObjectToWorld) { program.locModel = loc; continue; }
            if (u.id == ShaderIds.WorldToObject) { program.locModelInv = loc; continue; }
            if (u.id == ShaderIds.MatrixV) { program.locView = loc; continue; }
            if (u.id == ShaderIds.MatrixInvV) { program.locViewInv = loc; continue; }
            if (u.id == ShaderIds.MatrixP) { program.locProj = loc; continue; }
            if (u.id == ShaderIds.MatrixVP) { program.locViewProj = loc; continue; }
            if (u.id == ShaderIds.MatrixMVP) { program.locMvp = loc; continue; }
            var slot = new Slot { id = u.id, location = loc, type = u.type, arrayLength = u.arrayLength, unit = -1 };
            if (u.type == UniformType.Sampler2D)
            {
                if (unit >= MaxTextureUnits) continue;
                // Units count only samplers in use, in declaration order: if the compiler removed
                // the second of three, the first and third get units 0 and 1.
                slot.unit = unit++;
            }
            slots.Add(slot);
        }
        program.slots = slots.ToArray();
        return program;
    }

    // ---- drawing -------------------------------------------------------------------------------

    public bool SetPass(Material material, int pass)
    {
        var shader = material.shader;
        // Refused before anything changes, so the pass set earlier stays current.
        if ((uint)pass >= (uint)shader.passCount) return false;
        var program = GetProgram(shader, pass, material.keywordMask);
        ApplyState(program.state);
        // Must come before SetSlots, since GL writes uniforms to the program in use.
        RlGl.EnableShader(program.id);
        _program = program;
        _material = material;
        SetSlots(program, material.properties, Shader.globals, onlyPresent: false);
        return true;
    }

    /// <summary>
    /// Rewrites only the uniforms the overrides hold, in the current program, so it has to follow
    /// SetPass. The values stay in the GL program until written again, so the next renderer needs
    /// its own SetPass.
    /// </summary>
    public void ApplyOverrides(PropertyOverrides overrides)
    {
        if (_program is null) return;
        SetSlots(_program, overrides.sheet, null, onlyPresent: true);
    }

    /// <summary>
    /// Carries texture ids, by unit, from the first loop of SetSlots to the second; a field, so
    /// that no array is made for each pass.
    /// </summary>
    readonly uint[] _unitTextures = new uint[MaxTextureUnits];

    void SetSlots(Program program, PropertySheet first, PropertySheet? second, bool onlyPresent)
    {
        var slots = program.slots.AsSpan();
        // textures first: uploading one or setting its filter binds it on the active unit, which
        // would undo a binding made for an earlier sampler
        int units = 0;
        foreach (ref readonly var slot in slots)
        {
            if (slot.type != UniformType.Sampler2D || (onlyPresent && !first.Has(slot.id))) continue;
            // An entry in the first sheet ends the search even when it is null, which TextureId
            // turns into white. The second sheet is asked only when the id is missing.
            if (!first.textures.TryGetValue(slot.id, out var tex) && second is not null) second.textures.TryGetValue(slot.id, out tex);
            _unitTextures[slot.unit] = TextureId(tex);
            units++;
        }
        foreach (ref readonly var slot in slots)
        {
            // Must be the same test as in the first loop, or a texture id left from an earlier
            // pass could be bound.
            if (onlyPresent && !first.Has(slot.id)) continue;
            if (slot.type == UniformType.Sampler2D)
            {
                RlGl.ActiveTextureSlot(slot.unit);
                RlGl.EnableTexture(_unitTextures[slot.unit]);
                // A sampler uniform holds the number of its unit, not the id of the texture.
                int unit = slot.unit;
                RlGl.SetUniform(slot.location, &unit, (int)ShaderUniformDataType.Int, 1);
                continue;
            }
            SetSlot(slot, first, second);
        }
        // Unit 0 is made active again, so binds made outside this method land there.
        if (units > 0) RlGl.ActiveTextureSlot(0);
    }

    /// <summary>Sets one uniform from the first sheet that has it, else its default.</summary>
    void SetSlot(in Slot slot, PropertySheet first, PropertySheet? second)
    {
        int loc = slot.location;
        switch (slot.type)
        {
            case UniformType.Mat4:
            {
                if (!first.matrices.TryGetValue(slot.id, out var m) && (second is null || !second.matrices.TryGetValue(slot.id, out m))) m = Matrix4x4.identity;
                RlGl.SetUniformMatrix(loc, ToRaylib(m));
                return;
            }
        }
        if (slot.arrayLength > 0)
        {
            // With no array in either sheet the uniform is not written and keeps what the program
            // last held.
            if (!first.vectorArrays.TryGetValue(slot.id, out var array) && (second is null || !second.vectorArrays.TryGetValue(slot.id, out array))) return;
            // The shorter length counts: 3 values for an array of 8 write the first 3 and leave
            // the other 5 as they were.
            int count = Math.Min(array.Length, slot.arrayLength);
            if (count == 0) return;
            fixed (Vector4* p = array) RlGl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
            return;
        }
        if (!first.vectors.TryGetValue(slot.id, out var v) && (second is null || !second.vectors.TryGetValue(slot.id, out v))) v = Vector4.zero;
        switch (slot.type)
        {
            // GL reads as many floats as the type asks for, starting at x, so one pointer to the
            // Vector4 serves all four sizes.
            case UniformType.Float: RlGl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); break;
            case UniformType.Vec2: RlGl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); break;
            case UniformType.Vec3: RlGl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); break;
            case UniformType.Vec4: RlGl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); break;
            case UniformType.Int:
            {
                // Ints are kept as floats in x; the cast drops any fraction.
                int i = (int)v.x;
                RlGl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            }
        }
    }

    static void ApplyState(in PassState state)
    {
        switch (state.cull)
        {
            case CullMode.Off:
                RlGl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                RlGl.EnableBackfaceCulling();
                // the engine's front faces wind clockwise on screen, which GL calls back faces
                RlGl.SetCullFace(CullFaceFront);
                break;
            case CullMode.Front:
                RlGl.EnableBackfaceCulling();
                // The mirror of the case above: the engine's front faces are GL's back faces, so
                // those are culled.
                RlGl.SetCullFace(CullFaceBack);
                break;
        }
        // With the depth test off GL writes no depth either, whatever zWrite says.
        if (state.zTest) RlGl.EnableDepthTest();
        else RlGl.DisableDepthTest();
        if (state.zWrite) RlGl.EnableDepthMask();
        else RlGl.DisableDepthMask();
        switch (state.blend)
        {
            case BlendMode.Off:
                RlGl.DisableColorBlend();
                break;
            default:
                RlGl.EnableColorBlend();
                RlGl.SetBlendMode(state.blend switch
                {
                    BlendMode.Additive => RlBlend.Additive,
                    BlendMode.Premultiplied => RlBlend.AlphaPremultiply,
                    BlendMode.Multiply => RlBlend.Multiplied,
                    _ => RlBlend.Alpha,
                });
                break;
        }
    }

    /// <summary>
    /// Writes only the matrices the program has a location for, so unused inverses and products are
    /// not computed. Products apply from right to left: projection * view * model takes a point
    /// through the model first.
    /// </summary>
    void SetMatrices(in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var p = _program!;
        if (p.locModel >= 0) RlGl.SetUniformMatrix(p.locModel, ToRaylib(model));
        if (p.locModelInv >= 0) RlGl.SetUniformMatrix(p.locModelInv, ToRaylib(model.inverse));
        if (p.locView >= 0) RlGl.SetUniformMatrix(p.locView, ToRaylib(view));
        if (p.locViewInv >= 0) RlGl.SetUniformMatrix(p.locViewInv, ToRaylib(view.inverse));
        if (p.locProj >= 0) RlGl.SetUniformMatrix(p.locProj, ToRaylib(projection));
        if (p.locViewProj >= 0) RlGl.SetUniformMatrix(p.locViewProj, ToRaylib(projection * view));
        if (p.locMvp >= 0) RlGl.SetUniformMatrix(p.locMvp, ToRaylib(projection * view * model));
    }

    public void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 objectToWorld, in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (_program is null || (uint)submesh >= (uint)mesh.subMeshCount) return;
        NoteDrawn();
        // Comes before EnableVertexArray, since an upload binds an array of its own and leaves
        // none bound.
        var d = Upload(mesh);
        int count = d.counts[submesh];
        if (count == 0) return;
        SetMatrices(objectToWorld, view, projection);
        RlGl.EnableVertexArray(d.vao);
        if (d.indexed) RlGl.DrawVertexArrayElements(d.offsets[submesh], count, null);
        else RlGl.DrawVertexArray(d.offsets[submesh], count);
        RlGl.DisableVertexArray();
    }

    public void DrawTriangles(ReadOnlySpan<ImmediateVertex> vertices, in Matrix4x4 modelView, in Matrix4x4 projection)
    {
        if (_program is null || vertices.Length == 0) return;
        NoteDrawn();
        var buffer = NextImmediate(vertices.Length);
        RlGl.EnableVertexArray(buffer.vao);
        fixed (ImmediateVertex* p = vertices) RlGl.UpdateVertexBuffer(buffer.vbo, p, vertices.Length * sizeof(ImmediateVertex), 0);
        // The model part is already in modelView, so shaders get identity as the object's matrix
        // and modelView as the view.
        SetMatrices(Matrix4x4.identity, modelView, projection);
        RlGl.DrawVertexArray(0, vertices.Length);
        RlGl.DisableVertexArray();
    }

    ImmediateBuffer NextImmediate(int count)
    {
        // past the limit (drawing outside frames, as tools do) buffers are shared again, only slower
        if (_immNext >= MaxImmediateBuffers) _immNext = 0;
        // _immNext moves one step at a time and is never above Count, so one new entry is enough.
        if (_immNext == _immBuffers.Count) _immBuffers.Add(new ImmediateBuffer());
        var b = _immBuffers[_immNext++];
        if (b.vao != 0 && count <= b.capacity) return b;
        if (b.vao != 0) UnloadImmediate(b);
        // Twice the need and at least 1,024 vertices, so a batch that grows a little each frame
        // does not need a new buffer each time: 3,000 vertices get room for 6,000.
        b.capacity = Math.Max(1024, count * 2);
        b.vao = RlGl.LoadVertexArray();
        RlGl.EnableVertexArray(b.vao);
        // Null data reserves the space without filling it; DrawTriangles writes the vertices.
        b.vbo = RlGl.LoadVertexBuffer(null, b.capacity * sizeof(ImmediateVertex), true);
        ImmediateLayout();
        RlGl.DisableVertexArray();
        return b;
    }

    /// <summary>
    /// Must match the fields of ImmediateVertex: position from byte 0, uv from 12, colour from 24.
    /// The uv is stored as three floats (12 bytes), of which shaders get two. It acts on the vertex
    /// array and buffer bound at the time, so callers bind both first.
    /// </summary>
    static void ImmediateLayout()
    {
        int stride = sizeof(ImmediateVertex);
        RlGl.SetVertexAttribute(AttribPosition, 3, RlGl.FLOAT, false, stride, 0);
        RlGl.EnableVertexAttribute(AttribPosition);
        RlGl.SetVertexAttribute(AttribTexCoord, 2, RlGl.FLOAT, false, stride, 12);
        RlGl.EnableVertexAttribute(AttribTexCoord);
        RlGl.SetVertexAttribute(AttribColor, 4, RlGl.UNSIGNED_BYTE, true, stride, 24);
        RlGl.EnableVertexAttribute(AttribColor);
    }

    static void UnloadImmediate(ImmediateBuffer b)
    {
        RlGl.UnloadVertexBuffer(b.vbo);
        RlGl.UnloadVertexArray(b.vao);
        // Zero marks the entry as empty: NextImmediate fills it anew and ReleaseAll passes over
        // it.
        b.vao = b.vbo = 0;
        b.capacity = 0;
    }

    public void DrawFullScreenQuad()
    {
        if (_program is null) return;
        NoteDrawn();
        if (_quadVao == 0)
        {
            _quadVao = RlGl.LoadVertexArray();
            RlGl.EnableVertexArray(_quadVao);
            fixed (ImmediateVertex* p = s_quad) _quadVbo = RlGl.LoadVertexBuffer(p, s_quad.Length * sizeof(ImmediateVertex), false);
            ImmediateLayout();
            RlGl.DisableVertexArray();
        }
        var id = Matrix4x4.identity;
        RlGl.EnableVertexArray(_quadVao);
        // The corners are already in clip space, so identity matrices leave them in place and the
        // quad covers the viewport.
        SetMatrices(id, id, id);
        RlGl.DrawVertexArray(0, s_quad.Length);
        RlGl.DisableVertexArray();
    }

    /// <summary>
    /// Frees what the device made, so the context that made it must still be current. Engine
    /// objects keep their deviceData, but the raised generation marks it stale, and they can be
    /// used again afterwards.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var t in _textures) RlGl.UnloadTexture(t.id);
        foreach (var t in _targets) UnloadTarget(t);
        foreach (var m in _meshes) UnloadMesh(m);
        foreach (var s in _shaders) UnloadShader(s);
        if (_errorProgram is not null && _errorProgram.id != 0) RlGl.UnloadShaderProgram(_errorProgram.id);
        foreach (var b in _immBuffers) if (b.vao != 0) UnloadImmediate(b);
        if (_quadVao != 0)
        {
            RlGl.UnloadVertexBuffer(_quadVbo);
            RlGl.UnloadVertexArray(_quadVao);
        }
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
        _shaders.Clear();
        _errorProgram = null;
        _immBuffers.Clear();
        _immNext = 0;
        _quadVao = _quadVbo = 0;
        _program = null;
        _material = null;
        _target = null;
        _copyDepthMaterial = null;
        _generation++;
        RlGl.DisableFramebuffer();
    }
}
