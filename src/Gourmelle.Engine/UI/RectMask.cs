using com.quorvane.engine.core;

namespace com.quorvane.engine.ui;

/// <summary>
/// Clips everything below it to its rect: nothing outside draws (a scissor) and nothing outside
/// takes pointer hits. Masks nest; the visible part is the intersection.
/// </summary>
[RequireComponent(typeof(UIRect))]
public sealed class RectMask : UIBehaviour
{
    protected override void OnEnable() => (transform as UIRect)?.canvas?.SetHierarchyDirty();

    protected override void OnDisable() => (transform as UIRect)?.canvas?.SetHierarchyDirty();

    protected internal override void OnRectDimensionsChanged() => (transform as UIRect)?.canvas?.SetGeometryDirty();
}
