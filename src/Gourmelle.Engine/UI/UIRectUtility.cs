using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.ui;

/// <summary>Between screen pixels (origin bottom left) and rects, as seen through a canvas's camera (none for overlays).</summary>
public static class UIRectUtility
{
    /// <summary>Where a world point shows on the screen; for overlays world space is screen space.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.x, world.y) : (Vector2)camera.WorldToScreenPoint(world);

    /// <summary>The point of the rect's plane under a screen point, in the rect's local space; false when the plane is not in view.</summary>
    public static bool ScreenPointToLocalPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
        => GraphicRaycaster.ProjectOnRect(rect, screenPoint, camera, out _, out localPoint);

    /// <summary>The point of the rect's plane under a screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(UIRect rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
        => GraphicRaycaster.ProjectOnRect(rect, screenPoint, camera, out worldPoint, out _);

    /// <summary>Whether a screen point falls inside the rect.</summary>
    public static bool RectangleContainsScreenPoint(UIRect rect, Vector2 screenPoint, Camera? camera = null) =>
        GraphicRaycaster.HitsRect(rect, screenPoint, camera, out _, out _);

    /// <summary>The screen rectangle spanned by the rect's bottom-left and top-right corners.</summary>
    public static Rect GetScreenRect(UIRect rect, Camera? camera = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = WorldToScreenPoint(camera, corners[0]);
        var b = WorldToScreenPoint(camera, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
