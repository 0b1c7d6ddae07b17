using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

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

    /// <summary>Appends what lies under the pointer, top-most first, to <paramref name="results"/>.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results) => Raycast(eventData.position, results);

    /// <summary>Appends what lies under <paramref name="screenPoint"/>, top-most first, to <paramref name="results"/>.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var c = canvas;
        if (c is null) return;
        // a nested canvas that does not sort on its own is hit through the canvas it draws into
        if (!c.isActiveAndEnabled || !c.isDrawRoot) return;
        var list = c.drawList;
        var cam = c.eventCamera;
        if (c.renderMode != RenderMode.ScreenSpaceOverlay && cam is null && c.renderMode == RenderMode.WorldSpace) return;
        int start = results.Count;
        for (int e = list.entryCount - 1; e >= 0; e--)
        {
            ref var entry = ref list.EntryAt(e);
            var g = entry.graphic;
            if (g == null || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!HitsRect(g.rect, screenPoint, cam, out var world, out var local)) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            if (entry.clip >= 0 && !list.clips[entry.clip].Contains((Vector2)list.ToCanvas(world))) continue;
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
    internal static bool HitsRect(UIRect rect, Vector2 screenPoint, Camera? cam, out Vector3 world, out Vector2 local) =>
        ProjectOnRect(rect, screenPoint, cam, out world, out local) && Inside(rect.rect, local);

    static bool Inside(Rect r, Vector2 p) => p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;

    /// <summary>Casts the screen point onto the rect's plane; false when the plane is edge-on or behind the camera.</summary>
    internal static bool ProjectOnRect(UIRect rect, Vector2 screenPoint, Camera? cam, out Vector3 world, out Vector2 local)
    {
        // overlays live in screen pixels: the ray runs along +z; other canvases are seen through their camera
        Vector3 origin, direction;
        if (cam is null)
        {
            origin = new Vector3(screenPoint.x, screenPoint.y, -100000f);
            direction = Vector3.forward;
        }
        else
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0));
            origin = ray.origin;
            direction = ray.direction;
        }
        var m = rect.localToWorldMatrix;
        var normal = m.MultiplyVector(Vector3.forward);
        var planePoint = new Vector3(m.m03, m.m13, m.m23);
        float denom = Vector3.Dot(direction, normal);
        world = default;
        local = default;
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (t < 0) return false;
        world = origin + direction * t;
        var lp = rect.worldToLocalMatrix.MultiplyPoint3x4(world);
        local = new Vector2(lp.x, lp.y);
        return true;
    }
}
