using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>
/// The geometry a graphic makes of itself, in its own local space: vertices and the triangles
/// between them. Storage is kept between rebuilds, so a rebuild allocates nothing once it has
/// grown to size.
/// </summary>
public sealed class UIMesh
{
    UIVertex[] _vertices = new UIVertex[4];
    int[] _indices = new int[6];

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    internal ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, vertexCount);
    internal ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);
    internal Span<UIVertex> writableVertices => _vertices.AsSpan(0, vertexCount);

    public UIVertex GetVertex(int i) => (uint)i < (uint)vertexCount ? _vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void SetVertex(int i, UIVertex v)
    {
        if ((uint)i >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        _vertices[i] = v;
    }

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public int AddVert(Vector3 position, Color32 color, Vector2 uv)
    {
        if (vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[vertexCount] = new UIVertex(position, color, uv);
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, indexCount + 3));
        _indices[indexCount++] = a;
        _indices[indexCount++] = b;
        _indices[indexCount++] = c;
    }

    /// <summary>A quad from four corners given bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = AddVert(bl, color, uvMin);
        AddVert(tl, color, new Vector2(uvMin.x, uvMax.y));
        AddVert(tr, color, uvMax);
        AddVert(br, color, new Vector2(uvMax.x, uvMin.y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>An axis-aligned quad.</summary>
    public void AddRect(Rect r, Color32 color, Rect uv)
    {
        AddQuad(new Vector3(r.xMin, r.yMin), new Vector3(r.xMin, r.yMax), new Vector3(r.xMax, r.yMax), new Vector3(r.xMax, r.yMin),
            color, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax));
    }

    /// <summary>Four vertices of a glyph or an empty quad, for code that walks quads four vertices at a time.</summary>
    internal void AddQuadVertices(in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br)
    {
        int i = vertexCount;
        if (vertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, vertexCount + 4));
        _vertices[vertexCount++] = bl;
        _vertices[vertexCount++] = tl;
        _vertices[vertexCount++] = tr;
        _vertices[vertexCount++] = br;
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}
