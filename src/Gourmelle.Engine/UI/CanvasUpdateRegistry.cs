using com.quorvane.engine.core;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.ui;

/// <summary>
/// The UI's part of the frame: before canvases draw, root canvases fit the window, pending
/// layout runs, tint fades advance, and dirty canvases batch again. Pointer handling calls the
/// same update first, so hits are tested against what is about to be drawn.
/// </summary>
internal static class CanvasUpdateRegistry
{
    static readonly List<Graphic> s_fading = new(8);
    static readonly List<Canvas> s_roots = new(8);

    public static void AddFading(Graphic g)
    {
        if (!s_fading.Contains(g)) s_fading.Add(g);
    }

    /// <summary>Brings every canvas up to date without drawing.</summary>
    public static void PerformUpdate()
    {
        var canvases = Canvas.enabledCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.isRootCanvas) c.FitToScreen(Screen.width, Screen.height, Screen.dpi);
        }
        LayoutRebuilder.RunPending();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isDrawRoot || !c.dirty) continue;
            c.ClearDirty();
            c.drawList.Rebuild();
        }
    }

    /// <summary>Draw roots in drawing order: lower sorting orders first, overlay canvases after the others.</summary>
    public static List<Canvas> SortedDrawRoots()
    {
        s_roots.Clear();
        var canvases = Canvas.enabledCanvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isDrawRoot) s_roots.Add(canvases[i]);
        // insertion sort: stable and allocation-free for the handful of canvases a screen has
        for (int i = 1; i < s_roots.Count; i++)
        {
            var c = s_roots[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(s_roots[j], c))
            {
                s_roots[j + 1] = s_roots[j];
                j--;
            }
            s_roots[j + 1] = c;
        }
        return s_roots;
    }

    static bool DrawsAfter(Canvas a, Canvas b)
    {
        bool ao = a.renderMode == RenderMode.ScreenSpaceOverlay, bo = b.renderMode == RenderMode.ScreenSpaceOverlay;
        if (ao != bo) return ao;
        return a.sortingOrder > b.sortingOrder;
    }

    static void StepFades()
    {
        for (int i = s_fading.Count - 1; i >= 0; i--)
        {
            var g = s_fading[i];
            if (g == null || !g.StepFade()) s_fading.RemoveAt(i);
        }
    }

    sealed class UpdateSystem : IFrameSystem
    {
        public void RunFrame()
        {
            StepFades();
            PerformUpdate();
            CanvasRenderer.DrawAll();
        }
    }

    internal static void Install()
    {
        EngineRuntime.AddSystem(FramePhase.Render, RenderingModule.CanvasOrder, new UpdateSystem());
        EngineRuntime.resetting += Reset;
    }

    static void Reset()
    {
        s_fading.Clear();
        s_roots.Clear();
        Canvas.ResetAll();
        Font.ResetDefault();
        Graphic.ResetShared();
        EventSystem.ResetCurrent();
        RichText.ResetEvents();
        LayoutRebuilder.Reset();
    }
}
