using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>One draw of a canvas: a run of triangles sharing a texture and a clip rect.</summary>
internal struct UIBatch
{
    public object? texture;
    /// <summary>Scissor in screen pixels, origin bottom left; width below 0 means no clipping.</summary>
    public Rect clip;
    public int indexStart;
    public int indexCount;
    /// <summary>Screen bounds of everything in the batch.</summary>
    public Rect bounds;
    public int entryCount;
}

/// <summary>
/// What a canvas draws, rebuilt when it is dirty: the graphics below it in hierarchy order with
/// their inherited alpha and clip, then batches of those. A graphic joins an earlier batch with
/// the same texture and clip when nothing drawn between them overlaps it, so interleaved panels
/// and labels still come out as a few draws. Storage is reused: a rebuild allocates nothing once
/// grown.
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
        public int batch;
    }

    readonly Canvas _canvas;
    Entry[] _entries = new Entry[16];
    int _entryCount;
    readonly List<Rect> _clips = new(4);
    readonly List<UIBatch> _batches = new(8);
    UIVertex[] _vertices = new UIVertex[64];
    int[] _indices = new int[96];
    int _vertexCount, _indexCount;
    int[] _batchVertexCursor = new int[8];
    int[] _batchIndexCursor = new int[8];

    public CanvasDrawList(Canvas canvas) => _canvas = canvas;

    public int entryCount => _entryCount;
    public ref Entry EntryAt(int i) => ref _entries[i];
    public List<Rect> clips => _clips;
    public List<UIBatch> batches => _batches;
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Collects, rebuilds and batches everything below the canvas.</summary>
    public void Rebuild()
    {
        _entryCount = 0;
        _clips.Clear();
        Collect(_canvas.transform, 1f, -1, isRoot: true);
        Batch();
    }

    void Collect(Transform t, float alpha, int clip, bool isRoot)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        var comps = so.components;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas { isActiveAndEnabled: true } nested when !isRoot && nested.overrideSorting:
                    return; // it draws on its own
                case CanvasGroup { isActiveAndEnabled: true } group:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case RectMask { isActiveAndEnabled: true } mask when t is UIRect mr:
                    var r = _canvas.WorldRectToScreen(mr.GetWorldRect());
                    if (clip >= 0) r = Intersect(r, _clips[clip]);
                    _clips.Add(r);
                    clip = _clips.Count - 1;
                    break;
                case Graphic { isActiveAndEnabled: true } g when graphic is null:
                    graphic = g;
                    break;
            }
        }
        if (graphic is not null)
        {
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_entryCount++] = new Entry { graphic = graphic, alpha = alpha, clip = clip };
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), alpha, clip, isRoot: false);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    static bool Overlaps(in Rect a, in Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    void Batch()
    {
        _batches.Clear();
        int totalVertices = 0, totalIndices = 0;
        // pass 1: geometry, bounds, culling, and the batch each graphic joins
        for (int e = 0; e < _entryCount; e++)
        {
            ref var entry = ref _entries[e];
            var g = entry.graphic;
            g.Rebuild();
            g.depth = e;
            var m = g.mesh;
            var col = g.color * g.tintColor;
            float a = col.a * entry.alpha;
            entry.culled = m.indexCount == 0 || a <= 0f;
            entry.batch = -1;
            if (entry.culled) continue;
            entry.bounds = MeshBounds(g);
            if (entry.clip >= 0 && !Overlaps(entry.bounds, _clips[entry.clip]))
            {
                entry.culled = true;
                continue;
            }
            var texture = g.batchTexture;
            var clip = entry.clip >= 0 ? _clips[entry.clip] : new Rect(0, 0, -1, -1);
            int target = -1;
            for (int b = _batches.Count - 1; b >= 0; b--)
            {
                var batch = _batches[b];
                if (ReferenceEquals(batch.texture, texture) && batch.clip == clip) { target = b; break; }
                if (Overlaps(batch.bounds, entry.bounds)) break;
            }
            if (target < 0)
            {
                _batches.Add(new UIBatch { texture = texture, clip = clip, bounds = entry.bounds });
                target = _batches.Count - 1;
            }
            else
            {
                var batch = _batches[target];
                batch.bounds = Union(batch.bounds, entry.bounds);
                _batches[target] = batch;
            }
            var bt = _batches[target];
            bt.indexCount += m.indexCount;
            bt.entryCount++;
            _batches[target] = bt;
            entry.batch = target;
            totalVertices += m.vertexCount;
            totalIndices += m.indexCount;
        }

        // pass 2: lay the batches out one after another and write the vertices in screen space
        if (_vertices.Length < totalVertices) _vertices = new UIVertex[Math.Max(totalVertices, _vertices.Length * 2)];
        if (_indices.Length < totalIndices) _indices = new int[Math.Max(totalIndices, _indices.Length * 2)];
        if (_batchVertexCursor.Length < _batches.Count)
        {
            _batchVertexCursor = new int[Math.Max(_batches.Count, _batchVertexCursor.Length * 2)];
            _batchIndexCursor = new int[_batchVertexCursor.Length];
        }
        int vStart = 0, iStart = 0;
        for (int b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            batch.indexStart = iStart;
            _batches[b] = batch;
            _batchIndexCursor[b] = iStart;
            iStart += batch.indexCount;
        }
        // vertices of a batch need not be contiguous; each graphic's block stays together
        for (int e = 0; e < _entryCount; e++)
        {
            ref var entry = ref _entries[e];
            if (entry.culled) continue;
            var g = entry.graphic;
            var m = g.mesh;
            int baseVertex = vStart;
            WriteVertices(g, entry.alpha, _vertices.AsSpan(vStart, m.vertexCount));
            vStart += m.vertexCount;
            var src = m.indices;
            int ic = _batchIndexCursor[entry.batch];
            for (int i = 0; i < src.Length; i++) _indices[ic + i] = src[i] + baseVertex;
            _batchIndexCursor[entry.batch] = ic + src.Length;
        }
        _vertexCount = vStart;
        _indexCount = iStart;
    }

    static Rect Union(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    Rect MeshBounds(Graphic g)
    {
        var m = g.transform.localToWorldMatrix;
        var verts = g.mesh.vertices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = m.MultiplyPoint3x4(verts[i].position);
            if (p.x < x0) x0 = p.x;
            if (p.y < y0) y0 = p.y;
            if (p.x > x1) x1 = p.x;
            if (p.y > y1) y1 = p.y;
        }
        return _canvas.WorldRectToScreen(Rect.MinMaxRect(x0, y0, x1, y1));
    }

    void WriteVertices(Graphic g, float alpha, Span<UIVertex> into)
    {
        var m = g.transform.localToWorldMatrix;
        var c = g.color * g.tintColor;
        c.a *= alpha;
        var src = g.mesh.vertices;
        bool snap = g.snapToPixels && _canvas.pixelPerfect && _canvas.renderMode != RenderMode.WorldSpace && m.m01 == 0 && m.m10 == 0;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            v.position = m.MultiplyPoint3x4(v.position);
            v.color = Multiply(v.color, c);
            into[i] = v;
        }
        if (!snap) return;
        // glyph quads come four vertices at a time; move each so its first corner sits on a pixel
        for (int i = 0; i + 3 < into.Length; i += 4)
        {
            var p = into[i].position;
            float dx = MathF.Round(p.x) - p.x, dy = MathF.Round(p.y) - p.y;
            for (int k = 0; k < 4; k++)
            {
                into[i + k].position.x += dx;
                into[i + k].position.y += dy;
            }
        }
    }

    static Color32 Multiply(Color32 v, Color c) => new(
        (byte)Math.Clamp((int)(v.r * c.r + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.g * c.g + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.b * c.b + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.a * c.a + 0.5f), 0, 255));
}
