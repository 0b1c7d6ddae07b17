using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace Gourmelle.Game.Tests.Widgets;

/// <summary>
/// A headless engine with a 1080 × 1920 screen and scripted input: the pointer goes through the
/// same input layer and event system a player's does, one frame per step. Canvases in the tests'
/// scenes use one unit per pixel, so world positions are screen pixels.
/// </summary>
public abstract class WidgetTest : GameTest
{
    protected readonly ScriptedInput input = new();

    protected WidgetTest()
    {
        Screen.SetResolution(1080, 1920);
        RawInput.source = input;
    }

    /// <summary>The screen's centre, where the tests' strips and lists sit.</summary>
    protected static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// A scene of one pixel-sized overlay canvas holding <paramref name="children"/> (YAML objects
    /// indented by 6); <paramref name="canvasComponents"/> go on the canvas too (YAML list entries).
    /// </summary>
    protected void LoadCanvas(string children, string canvasComponents = "")
    {
        host.LoadSceneFromText("Widgets", """
            objects:
              - name: Canvas
                rect: {}
                components:
                  - type: Canvas
                  - type: CanvasScaler
                    fields: { uiScaleMode: ConstantPixelSize, referenceResolution: [1080, 1920] }

            """ + (canvasComponents.Length == 0 ? "" : "      - " + canvasComponents + "\n") + """
                children:

            """ + children);
        host.Step(Frame);
    }

    protected static T Get<T>(string path) where T : class
    {
        var so = SceneObject.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");
        return so.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");
    }

    protected static UIRect Rect(string path) => Get<UIRect>(path);

    // ---- the pointer, one frame per step ----

    protected void Press(Vector2 at)
    {
        input.MoveMouse(at);
        input.PressMouse(0);
        host.Step(Frame);
    }

    protected void MoveTo(Vector2 at)
    {
        input.MoveMouse(at);
        host.Step(Frame);
    }

    protected void Release()
    {
        input.ReleaseMouse(0);
        host.Step(Frame);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="step"/> each frame for <paramref name="frames"/> frames, and lets go there.</summary>
    protected void Flick(Vector2 from, Vector2 step, int frames)
    {
        Press(from);
        for (int i = 1; i <= frames; i++) MoveTo(from + step * i);
        Release();
    }

    /// <summary>Where <paramref name="item"/> sits in <paramref name="view"/>'s own space (its origin is the view's pivot).</summary>
    protected static Vector2 InView(UIRect view, Transform item) => view.InverseTransformPoint(item.position);

    protected static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} but was {actual}");
}
