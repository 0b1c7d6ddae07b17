using com.quorvane.engine.rendering;

namespace com.quorvane.utils;

public static partial class Utils
{
    /// <summary>
    /// Where debug lines go (start, end, colour, seconds to stay): the engine's debug lines, drawn
    /// through the main camera. Tests put a recorder here; null drops the lines.
    /// </summary>
    internal static Action<Vector3, Vector3, Color, float>? debugLine = DebugDraw.Line;

    /// <summary>Draws the twelve edges of a box (centre, orientation, half-extents) as debug lines for one frame.</summary>
    public static void DrawOrientedBoundingBox(Vector3 center, Quaternion orientation, Vector3 halfExtents) =>
        DrawOrientedBoundingBoxDebug(center, orientation, halfExtents, 0f, Color.white);

    /// <summary>Draws the twelve edges of a box as debug lines in a colour, staying for <paramref name="duration"/> seconds.</summary>
    public static void DrawOrientedBoundingBoxDebug(Vector3 center, Quaternion orientation, Vector3 halfExtents, float duration, Color color)
    {
        var line = debugLine;
        if (line is null) return;
        // corner i has the sign pattern of its bits: bit 0 for x, bit 1 for y, bit 2 for z
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) == 0 ? -halfExtents.x : halfExtents.x,
                (i & 2) == 0 ? -halfExtents.y : halfExtents.y,
                (i & 4) == 0 ? -halfExtents.z : halfExtents.z);
            corners[i] = center + orientation * local;
        }
        // an edge joins two corners differing in one bit
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) line(corners[i], corners[i | bit], color, duration);
    }
}
