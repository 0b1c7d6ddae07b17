using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.utils;

public static partial class Utils
{
    static Camera[] s_cameras = new Camera[8];

    /// <summary>The first enabled camera whose culling mask includes the layer, or none.</summary>
    public static Camera? GetCameraForLayer(int layer)
    {
        if (s_cameras.Length < Camera.allCamerasCount) s_cameras = new Camera[Camera.allCamerasCount * 2];
        int n = Camera.GetAllCameras(s_cameras);
        Camera? found = null;
        for (int i = 0; i < n && found is null; i++)
            if (s_cameras[i].isActiveAndEnabled && ContainsLayer(s_cameras[i].cullingMask, layer)) found = s_cameras[i];
        Array.Clear(s_cameras, 0, n);
        return found;
    }

    /// <summary>The screen rectangle (pixels, origin bottom left) enclosing the projections of the bounds' centre and eight corners.</summary>
    public static Rect GetScreenRect(Bounds bounds, Camera camera)
    {
        var c = bounds.center;
        var e = bounds.extents;
        var first = camera.WorldToScreenPoint(c);
        float minX = first.x, maxX = first.x, minY = first.y, maxY = first.y;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                c.x + ((i & 1) == 0 ? -e.x : e.x),
                c.y + ((i & 2) == 0 ? -e.y : e.y),
                c.z + ((i & 4) == 0 ? -e.z : e.z));
            var p = camera.WorldToScreenPoint(corner);
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// The rect between its bottom-left and top-right corners as seen on the screen through
    /// <paramref name="camera"/> (none for an overlay canvas), in fractions of the screen: 0 to 1
    /// across, from the bottom left.
    /// </summary>
    public static Rect UIRectToScreenSpace(Camera? camera, UIRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var bottomLeft = UIRectUtility.WorldToScreenPoint(camera, corners[0]);
        var topRight = UIRectUtility.WorldToScreenPoint(camera, corners[2]);
        float w = Screen.width, h = Screen.height;
        return new Rect(bottomLeft.x / w, bottomLeft.y / h, (topRight.x - bottomLeft.x) / w, (topRight.y - bottomLeft.y) / h);
    }
}
