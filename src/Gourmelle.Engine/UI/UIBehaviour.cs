using com.quorvane.engine.core;

namespace com.quorvane.engine.ui;

/// <summary>
/// Base of the UI toolkit's components: the hooks a UI element needs besides the lifecycle ones,
/// called by the rects, canvases and canvas groups above it.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The rect of this object, or null when the object has a plain transform.</summary>
    public UIRect? rectTransform => transform as UIRect;

    /// <summary>Live: enabled, on an active object, and its OnEnable has run.</summary>
    public bool IsActive() => isActiveAndEnabled;

    /// <summary>The size or position of this object's rect changed.</summary>
    protected internal virtual void OnRectDimensionsChanged() { }

    /// <summary>A canvas group on this object or above it changed alpha, interactable or raycast blocking.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>The canvas this object draws into may have changed (reparenting, canvas enabled or disabled).</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    protected override void OnTransformParentChanged() => OnCanvasHierarchyChanged();
}
