using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.ui;

/// <summary>One draw of a canvas: triangles, in the canvas's own space, sharing a texture and a material.</summary>
internal sealed class UIBatch
{
    public Texture? texture;
    public Material? material;
    /// <summary>Bounds of everything in the batch, in canvas space.</summary>
    public Rect bounds;
    public int graphicCount;
    internal ImmediateVertex[] vertices = new ImmediateVertex[96];
    internal int vertexCount;

    public ReadOnlySpan<ImmediateVertex> triangles => vertices.AsSpan(0, vertexCount);

    internal void Clear(Texture? t, Material m, Rect b)
    {
        texture = t;
        material = m;
        bounds = b;
        graphicCount = 0;
        vertexCount = 0;
    }

    internal void Add(in ImmediateVertex v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount++] = v;
    }
}

/// <summary>
/// What a canvas draws, rebuilt when it is dirty: the graphics below it in hierarchy order with
/// their inherited alpha and clip rect, then batches of triangles in the canvas's own space.
/// A graphic joins an earlier batch with the same texture and material when nothing drawn between
/// them overlaps it, so interleaved panels and labels still come out as a few draws. Masks clip
/// the geometry itself (so clipped graphics batch with the rest), and whatever lies wholly
/// outside its mask is not drawn. A first graphic that covers the whole screen in one opaque
/// colour hides whatever was drawn before it, so it becomes a clear of the window to that colour
/// (<see cref="backdrop"/>): on a software GL a clear costs a fraction of a full-screen blended
/// draw. Storage is reused: a rebuild allocates nothing once grown.
/// </summary>
internal sealed class CanvasDrawList
{
    internal struct Entry
    {
        public Graphic graphic;
        public float alpha;
        public int clip;
        public Rect bounds;
        public bool culled;
    }

    readonly Canvas _canvas;
    Entry[] _entries = new Entry[16];
    int _entryCount;
    readonly List<Rect> _clips = new(4);
    readonly List<UIBatch> _batches = new(8);
    readonly List<UIBatch> _spare = new(8);
    Matrix4x4 _worldToCanvas;
    readonly ImmediateVertex[] _poly = new ImmediateVertex[16];
    readonly ImmediateVertex[] _polyTmp = new ImmediateVertex[16];

    public CanvasDrawList(Canvas canvas) => _canvas = canvas;

    public int entryCount => _entryCount;
    public ref Entry EntryAt(int i) => ref _entries[i];
    /// <summary>Clip rects in canvas space.</summary>
    public List<Rect> clips => _clips;
    public List<UIBatch> batches => _batches;

    /// <summary>The colour the window is cleared to before the batches, in place of the first graphic; none when it is drawn.</summary>
    public Color32? backdrop { get; private set; }

    /// <summary>Collects, rebuilds and batches everything below the canvas.</summary>
    public void Rebuild()
    {
        _entryCount = 0;
        _clips.Clear();
        _worldToCanvas = _canvas.transform.worldToLocalMatrix;
        Collect(_canvas.transform, 1f, -1, isRoot: true);
        Batch();
    }

    /// <summary>
    /// What an active object brings to the draw walk: false when it is a nested canvas that draws on
    /// its own; else the alpha its group leaves for it and below, the mask it adds, and the graphic drawn for it.
    /// </summary>
    internal static bool ReadObject(Transform t, bool isRoot, ref float alpha, out UIRect? mask, out Graphic? graphic)
    {
        mask = null;
        graphic = null;
        var comps = t.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas { isActiveAndEnabled: true } nested when !isRoot && nested.overrideSorting:
                    return false;
                case CanvasGroup { isActiveAndEnabled: true } group:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case RectMask { isActiveAndEnabled: true } when t is UIRect mr:
                    mask = mr;
                    break;
                case Graphic { isActiveAndEnabled: true } g when graphic is null:
                    graphic = g;
                    break;
            }
        }
        return true;
    }

    void Collect(Transform t, float alpha, int clip, bool isRoot)
    {
        if (!t.sceneObject.activeInHierarchy) return;
        if (!ReadObject(t, isRoot, ref alpha, out var mask, out var graphic)) return; // it draws on its own
        if (mask is not null)
        {
            var r = CanvasBounds(mask);
            if (clip >= 0) r = Intersect(r, _clips[clip]);
            _clips.Add(r);
            clip = _clips.Count - 1;
        }
        if (graphic is not null)
        {
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_entryCount++] = new Entry { graphic = graphic, alpha = alpha, clip = clip };
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), alpha, clip, isRoot: false);
    }

    /// <summary>The rect of <paramref name="r"/> as an axis-aligned box in canvas space.</summary>
    internal Rect CanvasBounds(UIRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = _worldToCanvas.MultiplyPoint3x4(c[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>A world point in canvas space.</summary>
    internal Vector3 ToCanvas(Vector3 world) => _worldToCanvas.MultiplyPoint3x4(world);

    /// <summary>The overlap of two rects; empty (zero width or height) when they do not meet.</summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    static bool Overlaps(in Rect a, in Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    static bool Inside(in Rect inner, in Rect outer) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    static Rect Union(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    void Batch()
    {
        for (int i = 0; i < _batches.Count; i++) _spare.Add(_batches[i]);
        _batches.Clear();
        var canvasToScreen = _canvas.transform.localToWorldMatrix;
        bool axisAligned = _canvas.renderMode == RenderMode.ScreenSpaceOverlay
            && canvasToScreen.m01 == 0 && canvasToScreen.m10 == 0 && canvasToScreen.m00 > 0 && canvasToScreen.m11 > 0;
        bool snapAllowed = _canvas.pixelPerfect && axisAligned;
        backdrop = null;
        bool first = true;

        for (int e = 0; e < _entryCount; e++)
        {
            ref var entry = ref _entries[e];
            var g = entry.graphic;
            g.Rebuild();
            g.depth = e;
            var m = g.mesh;
            var col = g.colorInVertices ? g.tintColor : g.color * g.tintColor;
            float a = col.a * entry.alpha;
            if (g.colorInVertices && g.color.a <= 0f) a = 0f;
            entry.culled = m.indexCount == 0 || a <= 0f;
            if (entry.culled) continue;
            var toCanvas = _worldToCanvas * g.transform.localToWorldMatrix;
            entry.bounds = MeshBounds(m, toCanvas);
            bool clipped = false;
            Rect clip = default;
            if (entry.clip >= 0)
            {
                clip = _clips[entry.clip];
                if (!Overlaps(entry.bounds, clip) || clip.width <= 0 || clip.height <= 0)
                {
                    entry.culled = true;
                    continue;
                }
                clipped = !Inside(entry.bounds, clip);
                if (clipped) entry.bounds = Intersect(entry.bounds, clip);
            }
            col.a = a;
            if (first && axisAligned && entry.clip < 0 && Backdrop(g, m, toCanvas, col, entry.bounds, canvasToScreen) is { } solid)
            {
                backdrop = solid;
                first = false;
                continue;
            }
            first = false;
            var batch = FindBatch(g.mainTexture, g.material, entry.bounds);
            batch.graphicCount++;
            bool snap = snapAllowed && g.snapToPixels;
            Emit(batch, m, toCanvas, col, clipped ? clip : (Rect?)null, snap ? canvasToScreen : (Matrix4x4?)null);
        }
    }

    /// <summary>
    /// The colour of <paramref name="g"/> when it is one untextured rectangle of the default
    /// material, opaque and of one colour, covering the whole screen; else none.
    /// </summary>
    static Color32? Backdrop(Graphic g, UIMesh m, in Matrix4x4 toCanvas, Color tint, Rect bounds, in Matrix4x4 canvasToScreen)
    {
        if (!ReferenceEquals(g.mainTexture, Texture2D.whiteTexture) || !ReferenceEquals(g.material, Graphic.defaultGraphicMaterial)) return null;
        if (m.vertexCount != 4 || m.indexCount != 6) return null;
        var verts = m.vertices;
        var colour = Multiply(verts[0].color, tint);
        if (colour.a != 255) return null;
        for (int i = 0; i < 4; i++)
        {
            if (Multiply(verts[i].color, tint) != colour) return null;
            // each corner of the rectangle, so the two triangles are all of it
            var p = toCanvas.MultiplyPoint3x4(verts[i].position);
            if ((p.x != bounds.xMin && p.x != bounds.xMax) || (p.y != bounds.yMin && p.y != bounds.yMax)) return null;
        }
        var idx = m.indices;
        float area = 0f;
        for (int t = 0; t < 6; t += 3)
        {
            var a = verts[idx[t]].position;
            var b = verts[idx[t + 1]].position;
            var c = verts[idx[t + 2]].position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
        }
        var local = MeshBounds(m, Matrix4x4.identity);
        if (MathF.Abs(area - local.width * local.height) > 1e-3f * MathF.Max(1f, local.width * local.height)) return null;
        var min = canvasToScreen.MultiplyPoint3x4(new Vector3(bounds.xMin, bounds.yMin, 0));
        var max = canvasToScreen.MultiplyPoint3x4(new Vector3(bounds.xMax, bounds.yMax, 0));
        return min.x <= 0 && min.y <= 0 && max.x >= Screen.width && max.y >= Screen.height ? colour : null;
    }

    UIBatch FindBatch(Texture texture, Material material, Rect bounds)
    {
        for (int b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            if (ReferenceEquals(batch.texture, texture) && ReferenceEquals(batch.material, material))
            {
                batch.bounds = Union(batch.bounds, bounds);
                return batch;
            }
            // something drawn later overlaps: going below it would change what shows on top
            if (Overlaps(batch.bounds, bounds)) break;
        }
        UIBatch next;
        if (_spare.Count > 0)
        {
            next = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else next = new UIBatch();
        next.Clear(texture, material, bounds);
        _batches.Add(next);
        return next;
    }

    static Rect MeshBounds(UIMesh mesh, in Matrix4x4 m)
    {
        var verts = mesh.vertices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = m.MultiplyPoint3x4(verts[i].position);
            if (p.x < x0) x0 = p.x;
            if (p.y < y0) y0 = p.y;
            if (p.x > x1) x1 = p.x;
            if (p.y > y1) y1 = p.y;
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    void Emit(UIBatch batch, UIMesh mesh, in Matrix4x4 toCanvas, Color tint, Rect? clip, Matrix4x4? snapTo)
    {
        var verts = mesh.vertices;
        var idx = mesh.indices;
        // glyph quads come four vertices at a time: move each so its first corner lands on a screen pixel
        bool snap = snapTo.HasValue;
        float sx = 0, sy = 0, tx = 0, ty = 0;
        if (snap)
        {
            var s = snapTo!.Value;
            sx = s.m00; sy = s.m11; tx = s.m03; ty = s.m13;
        }
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int vi = idx[i + k];
                var v = verts[vi];
                var p = toCanvas.MultiplyPoint3x4(v.position);
                if (snap)
                {
                    var corner = toCanvas.MultiplyPoint3x4(verts[vi - vi % 4].position);
                    float px = corner.x * sx + tx, py = corner.y * sy + ty;
                    p.x += (MathF.Round(px) - px) / sx;
                    p.y += (MathF.Round(py) - py) / sy;
                }
                _poly[k] = new ImmediateVertex { position = p, uv = new Vector3(v.uv.x, v.uv.y, 0), color = Multiply(v.color, tint) };
            }
            if (clip is { } c) ClipAndAdd(batch, c);
            else
            {
                batch.Add(_poly[0]);
                batch.Add(_poly[1]);
                batch.Add(_poly[2]);
            }
        }
    }

    /// <summary>Clips the triangle in the scratch polygon to a rect (edge by edge) and adds what is left as a fan.</summary>
    void ClipAndAdd(UIBatch batch, Rect c)
    {
        int n = 3;
        n = ClipEdge(_poly, n, _polyTmp, 0, c.xMin, true);
        n = ClipEdge(_polyTmp, n, _poly, 0, c.xMax, false);
        n = ClipEdge(_poly, n, _polyTmp, 1, c.yMin, true);
        n = ClipEdge(_polyTmp, n, _poly, 1, c.yMax, false);
        for (int i = 1; i + 1 < n; i++)
        {
            batch.Add(_poly[0]);
            batch.Add(_poly[i]);
            batch.Add(_poly[i + 1]);
        }
    }

    static int ClipEdge(ImmediateVertex[] src, int n, ImmediateVertex[] dst, int axis, float edge, bool keepAbove)
    {
        int m = 0;
        if (n == 0) return 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = (axis == 0 ? a.position.x : a.position.y) - edge;
            float db = (axis == 0 ? b.position.x : b.position.y) - edge;
            if (!keepAbove) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (ina) dst[m++] = a;
            if (ina != inb)
            {
                float t = da / (da - db);
                dst[m++] = Lerp(a, b, t);
            }
        }
        return m;
    }

    static ImmediateVertex Lerp(in ImmediateVertex a, in ImmediateVertex b, float t) => new()
    {
        position = Vector3.LerpUnclamped(a.position, b.position, t),
        uv = Vector3.LerpUnclamped(a.uv, b.uv, t),
        color = Color32.LerpUnclamped(a.color, b.color, t),
    };

    static Color32 Multiply(Color32 v, Color c) => new(
        (byte)Math.Clamp((int)(v.r * c.r + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.g * c.g + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.b * c.b + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.a * c.a + 0.5f), 0, 255));
}
