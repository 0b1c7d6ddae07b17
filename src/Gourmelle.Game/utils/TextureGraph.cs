using com.quorvane.engine.rendering;

namespace com.quorvane.utils;

/// <summary>
/// A debug graph over the screen: values per colour plotted left to right into a square texture,
/// one column per value, between the smallest and largest value seen (within the fixed limits),
/// drawn at the top-left corner at twice its resolution.
/// </summary>
public sealed class TextureGraph : OverlayRenderer
{
    static readonly Color32 Transparent = new(0, 0, 0, 0);
    static readonly Color32 Black = new(0, 0, 0, 255);

    [SerializeField] int _resolution = 128;
    [SerializeField] float _minY;
    [SerializeField] float _maxY;
    [SerializeField] float _fixedMin = float.NegativeInfinity;
    [SerializeField] float _fixedMax = float.PositiveInfinity;
    [SerializeField] bool _showXAxis;
    readonly Dictionary<Color, Queue<float>> _dataPoints = new();
    Color32[]? _blankColors;
    Color32[]? _graphColors;
    Texture2D? _graphTexture;
    Material? _material;

    public float FixedMin { set => _fixedMin = value; }
    public float FixedMax { set => _fixedMax = value; }

    internal int resolution => _resolution;
    internal Color32[]? pixels => _graphColors;
    internal Texture2D? texture => _graphTexture;

    /// <summary>Adds a graph to the main camera's object, with one empty series per colour; none without a main camera.</summary>
    public static TextureGraph? CreateGraph(int resolution, bool showXAxis, params Color[] colors)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            Log.Error("A graph needs a main camera to sit on.");
            return null;
        }
        var graph = camera.sceneObject.AddComponent<TextureGraph>();
        graph._resolution = Math.Max(2, resolution);
        graph._showXAxis = showXAxis;
        foreach (var c in colors) graph._dataPoints[c] = new Queue<float>(graph._resolution);
        return graph;
    }

    /// <summary>Adds a value to a colour's series, widening the range to it (within the fixed limits).</summary>
    public void AddDataPoint(Color color, float value)
    {
        _minY = MathF.Min(value, _minY);
        _maxY = MathF.Max(value, _maxY);
        _minY = MathF.Max(_minY, _fixedMin);
        _maxY = MathF.Min(_maxY, _fixedMax);
        if (!_dataPoints.TryGetValue(color, out var queue)) _dataPoints[color] = queue = new Queue<float>(_resolution);
        queue.Enqueue(value);
        if (queue.Count >= _resolution) queue.Dequeue();
    }

    protected override void Start()
    {
        _blankColors = new Color32[_resolution * _resolution];
        Array.Fill(_blankColors, Transparent);
        _graphColors = new Color32[_blankColors.Length];
        _graphTexture = new Texture2D(_resolution, _resolution) { name = "Graph" };
    }

    protected override void Update()
    {
        Draw();
        if (_graphTexture is null) return;
        _graphTexture.SetPixels32(_graphColors!);
        _graphTexture.Apply(false);
    }

    void Draw()
    {
        if (_graphColors is null || _blankColors is null) return;
        Array.Copy(_blankColors, _graphColors, _graphColors.Length);
        if (_showXAxis)
        {
            int row = RowOf(0f);
            for (int x = 0; x < _resolution; x++) _graphColors[row * _resolution + x] = Black;
        }
        foreach (var (color, values) in _dataPoints)
        {
            Color32 pixel = color;
            int column = 0;
            foreach (var v in values)
            {
                if (column >= _resolution) break;
                _graphColors[RowOf(v) * _resolution + column] = pixel;
                column++;
            }
        }
    }

    /// <summary>The pixel row of a value; row 0 while the range is still empty, so no row falls outside the pixels.</summary>
    int RowOf(float value)
    {
        float range = _maxY - _minY;
        if (!(range > 0) || float.IsInfinity(range)) return 0;
        float clamped = Math.Clamp(value, _minY, _maxY);
        int row = (int)MathF.Floor((clamped - _minY) / range * (_resolution - 1));
        return Math.Clamp(row, 0, _resolution - 1);
    }

    protected override void OnDrawOverlay()
    {
        if (_graphTexture is null) return;
        var shader = _material is null ? Shader.Find("ui") : null;
        if (_material is null && shader is null) return;
        var m = _material ??= new Material(shader!) { name = "Graph" };
        m.mainTexture = _graphTexture;
        if (!m.SetPass(0)) return;
        float size = _resolution * 2f, top = Screen.height;
        GL.Begin(GL.QUADS);
        GL.Color(Color.white);
        GL.TexCoord2(0, 0); GL.Vertex3(0, top - size, 0);
        GL.TexCoord2(0, 1); GL.Vertex3(0, top, 0);
        GL.TexCoord2(1, 1); GL.Vertex3(size, top, 0);
        GL.TexCoord2(1, 0); GL.Vertex3(size, top - size, 0);
        GL.End();
    }

    protected override void OnDestroy()
    {
        if (_graphTexture != null) DestroyImmediate(_graphTexture);
        if (_material != null) DestroyImmediate(_material);
    }
}
