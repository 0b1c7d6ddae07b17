/*
 * Gives UI tests a running engine, a scripted pointer, builders for canvases and rects, and
 * comparisons with a tolerance. xUnit makes a new instance for each test, so the constructor
 * starts a fresh host and sets the screen size and input source, which are static state, and
 * Dispose shuts the host down. A test builds its tree, then steps the host or updates the canvases
 * before it reads results. The pointer helpers change the scripted input first and then step a
 * frame in which the engine sees the change.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Xunit;
using com.quorvane.engine.hosting;
using com.quorvane.engine.input;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>A headless engine over the shipped assets (fonts, UI templates), with a window size and helpers to build UI trees in code.</summary>
public abstract class UITest : IDisposable
{
    protected readonly HeadlessHost host;
    protected const float Frame = 1f / 60f;

    protected readonly ScriptedInput input = new();

    protected UITest()
    {
        host = new HeadlessHost(new EngineOptions { logToConsole = false, assetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        SetScreen(1080, 1920);
        RawInput.source = input;
    }

    // ---- the pointer, one frame per step ----

    protected void Press(Vector2 at)
    {
        // Position and button change before the same step, so the press arrives at the new place.
        // The button stays down until Release.
        input.MoveMouse(at);
        input.PressMouse(0);
        host.Step(Frame);
    }

    protected void MoveTo(Vector2 at, float dt = Frame)
    {
        input.MoveMouse(at);
        host.Step(dt);
    }

    protected void Release()
    {
        input.ReleaseMouse(0);
        host.Step(Frame);
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it up.
    /// </summary>
    protected void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        // The cast keeps the fraction from being an integer division, which would give 0 until the
        // last step. i starts at 1 because Press already spent a frame at the start; the last step
        // lands exactly on the target.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        // Pass false to leave the button held, for checks in the middle of a drag.
        if (release) Release();
    }

    protected static Vector2 Center(UIRect r) => r.GetWorldRect().center;

    /// <summary>
    /// An override must call this one, or the host is not disposed.
    /// </summary>
    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static void SetScreen(int width, int height) => Screen.SetResolution(width, height);

    /// <summary>A root overlay canvas; with a reference resolution it scales with the screen, otherwise one unit is one pixel.</summary>
    protected internal static Canvas MakeCanvas(string name = "Canvas", Vector2? reference = null, float match = 0f)
    {
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>();
        var scaler = so.AddComponent<CanvasScaler>();
        // match has an effect only together with a reference resolution.
        if (reference is { } r)
        {
            scaler.referenceResolution = r;
            scaler.matchWidthOrHeight = match;
        }
        else
        {
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        }
        // Gives the canvas its size at once, so that rects placed under it can be measured without
        // stepping a frame.
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    protected internal static UIRect MakeRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var so = new SceneObject(name);
        var r = so.AddComponent<UIRect>();
        // Parenting comes first and keeps the local values. Done last with the world place kept,
        // it would rewrite the anchored position set below.
        r.SetParent(parent, false);
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.sizeDelta = sizeDelta;
        r.anchoredPosition = anchoredPosition;
        return r;
    }

    /// <summary>
    /// Centred on the parent; in a layout group this size is only a start value.
    /// </summary>
    protected internal static UIRect MakeRect(string name, Transform parent, float width, float height)
        => MakeRect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(width, height));

    protected static T Add<T>(UIRect rect) where T : Component => rect.sceneObject.AddComponent<T>();

    /// <summary>World bounds of a rect: screen pixels under an overlay canvas.</summary>
    protected static Rect WorldRect(UIRect r) => r.GetWorldRect();

    /// <summary>
    /// The tolerance applies to x, y, width and height separately, not to the far edges.
    /// </summary>
    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected} but was {actual}");
    }

    protected static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} but was {actual}");
}
