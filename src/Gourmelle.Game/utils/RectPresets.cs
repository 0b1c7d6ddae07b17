/*
 * Turns preset names into the normalized points that SetAnchor and SetPivot write to a rect, with
 * (0, 0) at the bottom left and (1, 1) at the top right. Anchors come from a table and pivots are
 * computed from the enum's number; neither method touches a rect or keeps state.
 */
namespace com.quorvane.rectextensions;

/// <summary>The anchors and pivots the presets stand for.</summary>
internal static class RectPresets
{
    /// <summary>The minimum and maximum anchors of a preset; false for <see cref="AnchorPresets.BottomStretch"/>, which keeps the anchors.</summary>
    public static bool Anchors(AnchorPresets preset, out Vector2 min, out Vector2 max)
    {
        (min, max) = preset switch
        {
            AnchorPresets.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPresets.TopCenter => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPresets.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPresets.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPresets.MiddleCenter => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPresets.MiddleRight => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPresets.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPresets.BottonCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPresets.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPresets.VertStretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            AnchorPresets.VertStretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            AnchorPresets.VertStretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPresets.HorStretchTop => (new Vector2(0, 1), new Vector2(1, 1)),
            AnchorPresets.HorStretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPresets.HorStretchBottom => (new Vector2(0, 0), new Vector2(1, 0)),
            AnchorPresets.StretchAll => (new Vector2(0, 0), new Vector2(1, 1)),
            _ => (Vector2.zero, Vector2.zero),
        };
        // Undefined values return false too, and the zeros then in min and max are only filler
        // that SetAnchor skips. A newly defined preset without its own arm would return true with
        // those zeros.
        return preset != AnchorPresets.BottomStretch && Enum.IsDefined(preset);
    }

    /// <summary>
    /// Relies on PivotPresets numbering its members row by row from the top left, three to a row:
    /// MiddleRight is 5, so column 2 and row 1 give (1, 0.5).
    /// </summary>
    public static Vector2 Pivot(PivotPresets preset)
    {
        int code = (int)preset;
        float x = (code % 3) * 0.5f;          // Left, Center, Right
        // The division must stay in integers to yield a whole row; subtracting flips it, as rows
        // count down while y grows upward.
        float y = 1f - (code / 3) * 0.5f;     // Top, Middle, Bottom
        return new Vector2(x, y);
    }
}
