/*
 * Compares the screen's safe area with the last one applied in each late update and, on a
 * difference, writes it to the listed panels as anchors.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.utils.ui;

/// <summary>Fits panels to the device's safe area, whenever it changes.</summary>
public sealed class SetCanvasBounds : Behaviour
{
    /// <summary>
    /// Null entries are skipped; a panel assigned later is fitted only when the safe area next
    /// changes.
    /// </summary>
    public UIRect?[] panels = [];

    /// <summary>
    /// Starts at a size no real screen has, so the first late update applies the anchors.
    /// </summary>
    Rect _lastSafeArea = new(0, 0, 1000000, 1000000);

    protected override void LateUpdate()
    {
        var area = Screen.safeArea;
        if (area == _lastSafeArea) return;
        float w = Screen.width, h = Screen.height;
        // Anchors are fractions of the screen: an area starting at y = 100 on a 2000-pixel-high
        // screen gives min.y = 0.05.
        var min = new Vector2(area.x / w, area.y / h);
        var max = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
        for (int i = 0; i < panels.Length; i++)
        {
            var panel = panels[i];
            if (panel == null) continue;
            panel.anchorMin = min;
            panel.anchorMax = max;
        }
        _lastSafeArea = area;
    }
}
