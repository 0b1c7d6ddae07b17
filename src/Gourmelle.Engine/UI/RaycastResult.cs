using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>One thing under the pointer, from a raycaster; results are ordered top-most first.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? sceneObject;
    /// <summary>The graphic hit.</summary>
    public Graphic? graphic;
    /// <summary>The raycaster that produced the hit; ask it again for everything under a point.</summary>
    public GraphicRaycaster? module;
    /// <summary>Draw order within its canvas; higher is on top.</summary>
    public int depth;
    public int sortingOrder;
    /// <summary>Order among the results of one raycast, from 0 for the top-most.</summary>
    public int index;
    public Vector2 screenPosition;
    /// <summary>Where the hit lies in world space (screen pixels for an overlay canvas).</summary>
    public Vector3 worldPosition;

    public readonly bool isValid => module is not null && sceneObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => sceneObject is null ? "(nothing)" : $"{sceneObject.name} (depth {depth}, order {sortingOrder})";
}
