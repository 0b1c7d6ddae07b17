using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.scenes;

namespace com.quorvane.engine.ui;

/// <summary>One UI object as it shows on the screen now (see <see cref="ScreenContents"/>).</summary>
/// <param name="sceneObject">The object.</param>
/// <param name="screenRect">The part of its rect that shows: screen pixels, origin bottom left, inside every mask above it and inside the window.</param>
/// <param name="graphic">The graphic its canvas draws for it, or none.</param>
/// <param name="alpha">What the canvas groups above it multiply its colours by (above 0).</param>
/// <param name="drawOrder">Higher draws later, over lower.</param>
public readonly record struct ShownObject(SceneObject sceneObject, Rect screenRect, Graphic? graphic, float alpha, int drawOrder);

/// <summary>
/// What the UI shows, for tools that read the screen as a player does (a driven run's selectors).
/// An object shows when it is active, sits on a canvas that is drawn, is not faded out by its
/// canvas groups, and some of its rect lies inside the masks above it and inside the window. The
/// walk follows the one the canvases draw with, so it agrees with what is drawn and with what
/// pointer hits find. Not for every frame of a game: it allocates.
/// </summary>
public static class ScreenContents
{
    /// <summary>Replaces <paramref name="results"/> with every UI object that shows, in hierarchy order (scenes in load order).</summary>
    public static void Collect(List<ShownObject> results)
    {
        results.Clear();
        // hits and layout are worked out against what is about to be drawn; so is this
        CanvasUpdateRegistry.PerformUpdate();
        var shown = new Dictionary<SceneObject, ShownObject>();
        var roots = CanvasUpdateRegistry.SortedDrawRoots();
        var window = new Rect(0, 0, Screen.width, Screen.height);
        int order = 0;
        // the list is the registry's own and a walk may not change it, but copy it to be safe from re-entry
        foreach (var root in roots.ToArray())
        {
            if (!root.isActiveAndEnabled) continue;
            if (root.renderMode == RenderMode.WorldSpace && root.eventCamera is null) continue;
            Walk(root.transform, root.eventCamera, 1f, window, isRoot: true, shown, ref order);
        }
        if (shown.Count == 0) return;
        var scratch = new List<SceneObject>();
        foreach (var scene in SceneManager.AllScenesIncludingKept())
        {
            scratch.Clear();
            scene.GetRootObjects(scratch);
            foreach (var so in scratch) InHierarchyOrder(so.transform, shown, results);
        }
    }

    static void Walk(Transform t, Camera? cam, float alpha, Rect clip, bool isRoot, Dictionary<SceneObject, ShownObject> shown, ref int order)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        if (!CanvasDrawList.ReadObject(t, isRoot, ref alpha, out var mask, out var graphic)) return; // it draws on its own, in its turn
        if (mask is not null) clip = CanvasDrawList.Intersect(clip, ScreenBounds(mask, cam));
        if (t is UIRect rect && alpha > 0f)
        {
            var visible = CanvasDrawList.Intersect(ScreenBounds(rect, cam), clip);
            if (visible.width > 0 && visible.height > 0) shown[so] = new ShownObject(so, visible, graphic, alpha, order++);
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), cam, alpha, clip, isRoot: false, shown, ref order);
    }

    static void InHierarchyOrder(Transform t, Dictionary<SceneObject, ShownObject> shown, List<ShownObject> results)
    {
        if (!t.sceneObject.activeInHierarchy) return;
        if (shown.TryGetValue(t.sceneObject, out var s)) results.Add(s);
        for (int i = 0; i < t.childCount; i++) InHierarchyOrder(t.GetChild(i), shown, results);
    }

    /// <summary>The screen box around a rect as its canvas shows it: through its camera, or in screen pixels for overlays.</summary>
    static Rect ScreenBounds(UIRect r, Camera? cam)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = UIRectUtility.WorldToScreenPoint(cam, c[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
