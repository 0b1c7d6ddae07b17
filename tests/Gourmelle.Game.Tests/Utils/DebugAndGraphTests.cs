/*
 * Checks three separate helpers: the debug drawing of oriented boxes, the TextureGraph that plots
 * values into a texture, and the anchor and pivot presets for rectangles. The box test swaps the
 * static U.debugLine for a recorder and puts it back afterwards. Graph tests get a graph from
 * Graph, add data points, step one frame so that the pixels are redrawn, and then read single
 * pixels through Pixel. The preset tests compare tables of expected values.
 */
using com.quorvane.engine.rendering;
using com.quorvane.rectextensions;
using com.quorvane.utils;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class DebugAndGraphTests : GameTest
{
    [Fact]
    public void An_oriented_box_is_drawn_as_its_twelve_edges()
    {
        Assert.Equal<Action<Vector3, Vector3, Color, float>>(DebugDraw.Line, U.debugLine!); // the engine's, unless replaced
        var lines = new List<(Vector3 a, Vector3 b, Color c, float d)>();
        // The delegate is static and outlives the test, so it is kept here and restored in the
        // finally block even when an assertion fails.
        var engine = U.debugLine;
        U.debugLine = (a, b, c, d) => lines.Add((a, b, c, d));
        try
        {
            var center = new Vector3(1, 2, 3);
            // A quarter turn about y swings the box's x axis onto world z, so a helper that
            // ignored the orientation would give edges of the wrong length on each of those axes.
            var orientation = Quaternion.Euler(0, 90, 0);
            var half = new Vector3(1, 2, 3);
            U.DrawOrientedBoundingBoxDebug(center, orientation, half, 2f, Color.red);
            Assert.Equal(12, lines.Count);
            Assert.All(lines, l => Assert.Equal((Color.red, 2f), (l.c, l.d)));
            // four edges along each box axis, as long as the box is on that axis
            var axes = new[] { (orientation * Vector3.right, 2f), (orientation * Vector3.up, 4f), (orientation * Vector3.forward, 6f) };
            foreach (var (axis, length) in axes)
            {
                // An absolute dot product of 1 means parallel in either direction, so the order of
                // a line's two ends does not matter. The expected lengths are twice the
                // half-extents: 2, 4 and 6.
                int along = lines.Count(l => MathF.Abs(MathF.Abs(Vector3.Dot((l.b - l.a).normalized, axis)) - 1) < 1e-4f && MathF.Abs((l.b - l.a).magnitude - length) < 1e-4f);
                Assert.Equal(4, along);
            }
            // every end is a corner: centre ± the rotated half-extents
            Assert.All(lines.SelectMany(l => new[] { l.a, l.b }), p =>
            {
                // Undoing the offset and rotation brings a corner back to box space, where each
                // coordinate must be plus or minus the half-extent.
                var local = Quaternion.Inverse(orientation) * (p - center);
                Assert.Equal(half.x, MathF.Abs(local.x), 4);
                Assert.Equal(half.y, MathF.Abs(local.y), 4);
                Assert.Equal(half.z, MathF.Abs(local.z), 4);
            });
            // The recorder is emptied so that the next check sees just the lines of the second
            // call, which gives no colour or duration and gets white and 0.
            lines.Clear();
            U.DrawOrientedBoundingBox(center, orientation, half);
            Assert.All(lines, l => Assert.Equal((Color.white, 0f), (l.c, l.d)));
        }
        finally
        {
            U.debugLine = engine;
        }
    }

    /// <summary>
    /// Makes the tagged main camera that CreateGraph looks for, since the graph is added to that
    /// camera's object. The step matters: before Start has run there are no pixels to read.
    /// </summary>
    TextureGraph Graph(int resolution, bool showXAxis, params Color[] colors)
    {
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var graph = TextureGraph.CreateGraph(resolution, showXAxis, colors)!;
        Assert.Same(camera, graph.sceneObject);
        host.Step(Frame); // Start makes the pixels and the texture
        return graph;
    }

    /// <summary>
    /// Pixels are stored row by row. The column is the position of a data point, oldest first, and
    /// the row is its scaled value, with the lowest at row 0.
    /// </summary>
    static Color32 Pixel(TextureGraph g, int column, int row) => g.pixels![row * g.resolution + column];

    /// <summary>
    /// With two equal values the range is 0, and scaling by it would divide by zero; the points go
    /// to row 0 instead. The black pixel at column 5, where there is no data, belongs to the x
    /// axis.
    /// </summary>
    [Fact]
    public void A_graph_with_an_empty_value_range_draws_on_its_first_row()
    {
        var graph = Graph(8, showXAxis: true, Color.red);
        graph.AddDataPoint(Color.red, 0f); // min = max = 0
        graph.AddDataPoint(Color.red, 0f);
        host.Step(Frame);
        Assert.Equal((Color32)Color.red, Pixel(graph, 1, 0));
        Assert.Equal((Color32)Color.black, Pixel(graph, 5, 0));
    }

    [Fact]
    public void A_graph_plots_values_between_its_range_and_keeps_fewer_than_its_resolution()
    {
        var graph = Graph(5, showXAxis: true, Color.green);
        foreach (var v in new[] { -1f, 0f, 3f }) graph.AddDataPoint(Color.green, v);
        host.Step(Frame);
        // range -1..3 over rows 0..4: -1 → 0, 0 → 1, 3 → 4; the axis (value 0) on row 1
        Assert.Equal((Color32)Color.green, Pixel(graph, 0, 0));
        Assert.Equal((Color32)Color.green, Pixel(graph, 1, 1));
        Assert.Equal((Color32)Color.green, Pixel(graph, 2, 4));
        Assert.Equal((Color32)Color.black, Pixel(graph, 4, 1));
        // These push out the earlier values, leaving four 3s in columns 0 to 3 and column 4
        // transparent. They still land on the top row, so the range in use is wider than those
        // four equal values, which alone would be empty and drawn on row 0.
        for (int i = 0; i < 10; i++) graph.AddDataPoint(Color.green, 3f);
        host.Step(Frame);
        Assert.Equal(0, Pixel(graph, 4, 4).a); // only resolution - 1 values remain
        Assert.Equal((Color32)Color.green, Pixel(graph, 3, 4));
    }

    [Fact]
    public void The_graph_uploads_its_pixels_and_gives_its_texture_up_when_destroyed()
    {
        var graph = Graph(4, showXAxis: true, Color.red);
        graph.AddDataPoint(Color.red, 1f);
        host.Step(Frame);
        var texture = graph.texture!;
        Assert.Equal((4, 4), (texture.width, texture.height));
        Assert.Equal(graph.pixels, texture.GetPixels32());
        EngineObject.Destroy(graph);
        host.Step(Frame);
        // The variable still holds a reference. It is the engine's own comparison that treats a
        // destroyed object as null, and the step before it lets the destruction take effect.
        Assert.True(texture == null);
    }

    /// <summary>
    /// Calls CreateGraph directly, because the Graph helper would create the very camera that has
    /// to be missing. Failure is reported by a null result and a logged error, not by an exception.
    /// </summary>
    [Fact]
    public void A_graph_needs_a_main_camera()
    {
        using var log = Log.Capture();
        Assert.Null(TextureGraph.CreateGraph(8, false, Color.red));
        Assert.Contains("A graph needs a main camera to sit on.", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Fixed_limits_bound_the_range()
    {
        // With limits 0 and 4 over five rows, a value's row equals the value itself, so 2 lands on
        // row 2. Values outside are drawn at the edge and do not stretch the range.
        var graph = Graph(5, showXAxis: false, Color.blue);
        graph.FixedMin = 0f;
        graph.FixedMax = 4f;
        foreach (var v in new[] { -10f, 2f, 10f }) graph.AddDataPoint(Color.blue, v);
        host.Step(Frame);
        Assert.Equal((Color32)Color.blue, Pixel(graph, 0, 0)); // clamped up to 0
        Assert.Equal((Color32)Color.blue, Pixel(graph, 1, 2));
        Assert.Equal((Color32)Color.blue, Pixel(graph, 2, 4)); // clamped down to 4
    }

    /// <summary>
    /// Columns are min x, min y, max x and max y as fractions of the parent. Where min and max
    /// agree on an axis the rectangle is pinned to a point; where they run from 0 to 1 it
    /// stretches.
    /// </summary>
    public static TheoryData<AnchorPresets, float, float, float, float> Anchors => new()
    {
        { AnchorPresets.TopLeft, 0, 1, 0, 1 },
        { AnchorPresets.TopCenter, 0.5f, 1, 0.5f, 1 },
        { AnchorPresets.TopRight, 1, 1, 1, 1 },
        { AnchorPresets.MiddleLeft, 0, 0.5f, 0, 0.5f },
        { AnchorPresets.MiddleCenter, 0.5f, 0.5f, 0.5f, 0.5f },
        { AnchorPresets.MiddleRight, 1, 0.5f, 1, 0.5f },
        { AnchorPresets.BottomLeft, 0, 0, 0, 0 },
        { AnchorPresets.BottonCenter, 0.5f, 0, 0.5f, 0 },
        { AnchorPresets.BottomRight, 1, 0, 1, 0 },
        { AnchorPresets.VertStretchLeft, 0, 0, 0, 1 },
        { AnchorPresets.VertStretchRight, 1, 0, 1, 1 },
        { AnchorPresets.VertStretchCenter, 0.5f, 0, 0.5f, 1 },
        { AnchorPresets.HorStretchTop, 0, 1, 1, 1 },
        { AnchorPresets.HorStretchMiddle, 0, 0.5f, 1, 0.5f },
        { AnchorPresets.HorStretchBottom, 0, 0, 1, 0 },
        { AnchorPresets.StretchAll, 0, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchor_presets_stand_for_their_anchors(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        Assert.True(RectPresets.Anchors(preset, out var min, out var max));
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (min, max));
    }

    /// <summary>
    /// The false result tells a caller that this preset has no anchors, so the out values are not
    /// to be applied.
    /// </summary>
    [Fact]
    public void Bottom_stretch_leaves_the_anchors_alone() => Assert.False(RectPresets.Anchors(AnchorPresets.BottomStretch, out _, out _));

    /// <summary>
    /// Pivots are fractions of the rectangle's own size, with x growing to the right and y growing
    /// upwards.
    /// </summary>
    [Theory]
    [InlineData(PivotPresets.TopLeft, 0, 1)]
    [InlineData(PivotPresets.TopCenter, 0.5f, 1)]
    [InlineData(PivotPresets.TopRight, 1, 1)]
    [InlineData(PivotPresets.MiddleLeft, 0, 0.5f)]
    [InlineData(PivotPresets.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(PivotPresets.MiddleRight, 1, 0.5f)]
    [InlineData(PivotPresets.BottomLeft, 0, 0)]
    [InlineData(PivotPresets.BottomCenter, 0.5f, 0)]
    [InlineData(PivotPresets.BottomRight, 1, 0)]
    public void Pivot_presets_stand_for_their_pivots(PivotPresets preset, float x, float y) =>
        Assert.Equal(new Vector2(x, y), RectPresets.Pivot(preset));
}
