using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets only, inside every mask
/// above them, under canvas groups that block raycasts, top-most first. Disable it to make a
/// canvas ignore the pointer. Every canvas comes with one.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    Canvas? _canvas;

    public Canvas? canvas => _canvas ??= GetComponent<Canvas>();

    /// <summary>Appends what lies under <paramref name="screenPoint"/>, top-most first, to <paramref name="results"/>.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var c = canvas;
        if (c is null) return;
        // a nested canvas that does not sort on its own is hit through the canvas it draws into
        if (!c.isActiveAndEnabled || !c.isDrawRoot) return;
        var list = c.drawList;
        int start = results.Count;
        for (int e = list.entryCount - 1; e >= 0; e--)
        {
            ref var entry = ref list.EntryAt(e);
            var g = entry.graphic;
            if (g == null || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!HitsRect(g.rect, screenPoint, out var world, out var local)) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            if (entry.clip >= 0 && !list.clips[entry.clip].Contains(screenPoint)) continue;
            if (!CanvasGroup.BlocksRaycasts(g.transform)) continue;
            results.Add(new RaycastResult
            {
                sceneObject = g.sceneObject,
                graphic = g,
                module = this,
                depth = e,
                sortingOrder = c.sortingOrder,
                screenPosition = screenPoint,
                worldPosition = world,
                index = results.Count - start,
            });
        }
    }

    /// <summary>Whether a screen point falls inside a rect as drawn by this canvas; also gives the point in world and local space.</summary>
    internal bool HitsRect(UIRect rect, Vector2 screenPoint, out Vector3 world, out Vector2 local)
    {
        // overlay canvases live in screen pixels: cast along +z onto the rect's plane
        var m = rect.localToWorldMatrix;
        var origin = new Vector3(screenPoint.x, screenPoint.y, 0f);
        var normal = m.MultiplyVector(Vector3.forward);
        var planePoint = new Vector3(m.m03, m.m13, m.m23);
        if (MathF.Abs(normal.z) > 1e-6f)
        {
            float t = Vector3.Dot(planePoint - origin, normal) / normal.z;
            world = origin + new Vector3(0, 0, t);
        }
        else
        {
            world = origin;
            local = default;
            return false;
        }
        var lp = rect.worldToLocalMatrix.MultiplyPoint3x4(world);
        local = new Vector2(lp.x, lp.y);
        var r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }
}
