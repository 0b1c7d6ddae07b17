namespace com.quorvane.rectextensions;

/// <summary>Pivots for <c>SetPivot</c>: x 0, 0.5, 1 for left, centre, right; y 1, 0.5, 0 for top, middle, bottom.</summary>
public enum PivotPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}
