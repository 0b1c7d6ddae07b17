using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The GL test window sized for the plating screen, the shipped tarts table under it, and frames drawn for real.</summary>
internal static class GlPlatingWindow
{
    /// <summary>Makes the hidden test window this size; skips the test when it will not resize.</summary>
    public static void Resize(int width, int height)
    {
        RaylibWindow.SetSize(width, height);
        // a hidden window resizes as its events are handled
        for (int i = 0; i < 10 && (Screen.width != width || Screen.height != height); i++)
        {
            RaylibWindow.BeginFrame();
            RaylibWindow.EndFrame();
        }
        Skip.If(Screen.width != width || Screen.height != height, $"the test window would not resize (it is {Screen.width} x {Screen.height})");
    }

    /// <summary>Back to the test window's own size, for the tests after this one.</summary>
    public static void Restore()
    {
        RaylibWindow.SetSize(GlTestWindow.Size, GlTestWindow.Size);
        for (int i = 0; i < 10 && Screen.width != GlTestWindow.Size; i++)
        {
            RaylibWindow.BeginFrame();
            RaylibWindow.EndFrame();
        }
    }

    /// <summary>Loads the tarts table with the in-game screen on top, as the scene loader does, and runs its start-up frames.</summary>
    public static TactilePlatingLogic OpenTartTable(RenderTestHost t) => OpenTable(t, "TartTable");

    /// <summary>Loads a table's engine scene with the in-game screen on top, as the scene loader does, and runs its start-up frames.</summary>
    public static TactilePlatingLogic OpenTable(RenderTestHost t, string sceneName)
    {
        t.host.LoadScene(sceneName);
        t.host.LoadScene("tactile controls", LoadSceneMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        Frames(t, 4);
        return SceneObject.Find("Canvas")!.GetComponent<TactilePlatingLogic>()!;
    }

    /// <summary>Draws <paramref name="count"/> frames in the window.</summary>
    public static void Frames(RenderTestHost t, int count, Action? beforeEach = null)
    {
        for (int i = 0; i < count; i++)
        {
            beforeEach?.Invoke();
            RaylibWindow.BeginFrame();
            t.Step();
            RaylibWindow.EndFrame();
        }
    }

    /// <summary>Draws one frame and returns its pixels, top row first.</summary>
    public static Color32[] Capture(RenderTestHost t)
    {
        RaylibWindow.BeginFrame();
        t.Step();
        var pixels = GraphicsDevice.current.CaptureWindow(out _, out _);
        RaylibWindow.EndFrame();
        return pixels;
    }
}
