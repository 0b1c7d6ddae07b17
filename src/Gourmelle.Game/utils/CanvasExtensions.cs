using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.canvasextensions;

public static class CanvasExtensions
{
    /// <summary>
    /// Where a world point shows on the canvas, in canvas units from the canvas's centre: the
    /// point's screen position as a fraction of the screen, across the canvas's size. Seen through
    /// <paramref name="camera"/>, else the main camera; with neither, the point is taken as a
    /// screen position already.
    /// </summary>
    public static Vector2 WorldToCanvas(this Canvas canvas, Vector3 position, Camera? camera = null)
    {
        if (camera == null) camera = Camera.main;
        var screen = camera == null ? position : camera.WorldToScreenPoint(position);
        var v = new Vector2(screen.x / Screen.width, screen.y / Screen.height);
        var s = canvas.transform is UIRect rect ? rect.rect.size : new Vector2(Screen.width, Screen.height);
        return new Vector2(v.x * s.x - s.x * 0.5f, v.y * s.y - s.y * 0.5f);
    }
}
