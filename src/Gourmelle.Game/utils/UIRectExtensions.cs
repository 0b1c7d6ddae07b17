using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.rectextensions;

public static class UIRectExtensions
{
    /// <summary>Anchors the rect by a preset (<see cref="AnchorPresets.BottomStretch"/> keeps its anchors) and puts it at the offsets from them.</summary>
    public static void SetAnchor(this UIRect rect, AnchorPresets preset, float offsetX = 0f, float offsetY = 0f)
    {
        rect.anchoredPosition = new Vector2(offsetX, offsetY);
        if (!RectPresets.Anchors(preset, out var min, out var max)) return;
        rect.anchorMin = min;
        rect.anchorMax = max;
    }

    public static void SetPivot(this UIRect rect, PivotPresets preset) => rect.pivot = RectPresets.Pivot(preset);

    /// <summary>
    /// The rect's size times its lossy scale, placed by its world position and pivot: from the
    /// bottom left of the screen, or with <paramref name="invertY"/> from the top left (y is then
    /// the rect's top edge, counted down). Right for rects whose world space is the screen.
    /// </summary>
    public static Rect GetScreenRect(this UIRect rect, bool invertY = false)
    {
        var scale = rect.lossyScale;
        var size = rect.rect.size;
        size = new Vector2(size.x * scale.x, size.y * scale.y);
        var position = rect.position;
        var pivot = rect.pivot;
        float x = position.x - pivot.x * size.x;
        float y = invertY
            ? Screen.height - position.y - (1f - pivot.y) * size.y
            : position.y - pivot.y * size.y;
        return new Rect(x, y, size.x, size.y);
    }

    /// <summary>
    /// The screen points (pixels from the bottom left) of the rect's bottom-left and top-right
    /// corners seen through <paramref name="camera"/> (none for an overlay canvas), as position and
    /// size. <paramref name="invertY"/> changes nothing; it is there for callers of the other form.
    /// </summary>
    public static Rect GetScreenRect(this UIRect rect, Camera? camera, bool invertY = false)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var bottomLeft = UIRectUtility.WorldToScreenPoint(camera, corners[0]);
        var topRight = UIRectUtility.WorldToScreenPoint(camera, corners[2]);
        return new Rect(bottomLeft.x, bottomLeft.y, topRight.x - bottomLeft.x, topRight.y - bottomLeft.y);
    }
}
