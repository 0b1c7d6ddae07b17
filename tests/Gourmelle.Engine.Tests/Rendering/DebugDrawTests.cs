/*
 * Checks how long debug lines live, which camera they are drawn through and that drawing them does
 * not allocate. DebugDraw.Line only queues a line; the next step draws the queue through the main
 * camera and drops what has expired. Most tests therefore queue lines, step the host and look for
 * the draw in the recorded commands, while the last one opens a real window and reads its pixels.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class DebugDrawTests
{
    /// <summary>
    /// The tag matters: without a camera that carries it the lines are not drawn.
    /// </summary>
    static Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = Color.black;
        return camera;
    }

    /// <summary>
    /// Debug lines are told from other triangle draws by their material's name. If that name
    /// changes, the tests that expect no draw would still pass, so change it here too.
    /// </summary>
    static List<GraphicsCommand> LineDraws(RenderTestHost t) =>
        t.commands.Where(c => c.kind == GraphicsCommandKind.DrawTriangles && c.material?.name == "Debug lines").ToList();

    [Fact]
    public void Lines_are_drawn_once_through_the_main_camera_in_its_viewport_after_its_own_pass()
    {
        using var t = new RenderTestHost();
        var camera = MainCamera();
        camera.rect = new Rect(0.5f, 0, 0.5f, 1);
        DebugDraw.Line(Vector3.zero, Vector3.one, Color.red);
        DebugDraw.Line(Vector3.zero, Vector3.up, Color.green);
        t.Step();

        var draws = LineDraws(t);
        // Both lines go into one draw despite their different colours: 2 lines of 6 vertices each
        // make 12.
        var draw = Assert.Single(draws);
        Assert.Equal(12, draw.vertexCount); // each line a quad of two triangles
        Assert.Null(draw.target);           // the window
        Assert.Equal(new RectInt(Screen.width / 2, 0, Screen.width / 2, Screen.height), draw.viewport);
        Assert.True(t.commands.IndexOf(draw) > t.commands.FindIndex(c => c.kind == GraphicsCommandKind.Clear));

        // A line given no duration lasts one frame, so the second step finds nothing left to draw.
        t.Step();
        Assert.Empty(LineDraws(t));
        Assert.Equal(0, DebugDraw.lineCount);
    }

    [Fact]
    public void A_line_stays_for_its_duration_of_unscaled_time()
    {
        using var t = new RenderTestHost();
        MainCamera();
        // Scaled time stands still, so only unscaled time can end the line. It is still there at
        // 0.2 and 0.4 s and gone at 0.6, past its 0.5.
        Time.timeScale = 0f;
        DebugDraw.Line(Vector3.zero, Vector3.one, Color.red, 0.5f);
        var drawn = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            t.host.Step(0.2f); // 0.2, 0.4, 0.6, 0.8 s
            drawn.Add(LineDraws(t).Count == 1);
        }
        Assert.Equal(new[] { true, true, false, false }, drawn);
    }

    [Fact]
    public void Without_a_main_camera_lines_are_not_drawn_and_do_not_pile_up()
    {
        using var t = new RenderTestHost();
        for (int frame = 0; frame < 3; frame++)
        {
            // Lines must be dropped even when nobody draws them; otherwise 300 would be waiting
            // after three frames.
            for (int i = 0; i < 100; i++) DebugDraw.Line(Vector3.zero, Vector3.one, Color.red);
            t.Step();
            Assert.Empty(LineDraws(t));
        }
        Assert.Equal(0, DebugDraw.lineCount);
    }

    [Fact]
    public void Drawing_lines_every_frame_allocates_nothing_once_warm()
    {
        using var t = new RenderTestHost();
        MainCamera();
        void Frames()
        {
            for (int frame = 0; frame < 20; frame++)
            {
                for (int i = 0; i < 200; i++) DebugDraw.Line(new Vector3(i, 0, 5), new Vector3(i, 1, 5), Color.red);
                t.Step();
            }
        }
        // An unmeasured run first, so that buffers reach their full size and the code is compiled
        // before counting begins.
        Frames();
        long best = long.MaxValue;
        // Takes the lowest of up to three runs and stops at the first zero. A single stray
        // allocation does not fail the test, while one made every frame shows in all three.
        for (int window = 0; window < 3 && best > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames();
            best = System.Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public void A_line_shows_in_the_window_where_the_main_camera_sees_it() => GlTestWindow.Run(t =>
    {
        var camera = MainCamera();
        camera.orthographicSize = 5f;
        // across the middle of the view, 5 in front of the camera
        DebugDraw.Line(new Vector3(-10, 0, 5), new Vector3(10, 0, 5), Color.red);
        RaylibWindow.BeginFrame();
        t.Step();
        // Captured before EndFrame, while the frame just drawn is still the current one.
        var px = GraphicsDevice.current.CaptureWindow(out int w, out int h);
        RaylibWindow.EndFrame();

        // the capture is top row first; the line crosses the middle row
        bool Red(int x, int y) => px[y * w + x] is { r: > 200, g: < 50, b: < 50 };
        // Looks at six rows around the middle, from h / 2 - 3 to h / 2 + 2, because rounding may
        // put the line a little above or below it.
        bool RedNearMiddle(int x) => Enumerable.Range(h / 2 - 3, 6).Any(y => Red(x, y));
        Assert.True(RedNearMiddle(w / 8) && RedNearMiddle(w / 2) && RedNearMiddle(w * 7 / 8), "the line across the middle");
        Assert.False(Red(w / 2, h / 8) || Red(w / 2, h * 7 / 8), "red away from the line");
    });
}
