using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent's size), a pivot (fraction of its own size), an anchored position
/// (from the anchor reference point to the pivot) and a size delta (size minus the anchors' span).
/// The local position follows from these; changes propagate to the children at once.
/// </summary>
public class UIRect : Transform, IAfterDeserialize
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100f, 100f);
    // shorthand for data files: edges relative to the anchors, applied once after reading
    [SerializeField] Vector2? _offsetMin;
    [SerializeField] Vector2? _offsetMax;

    Rect _rect;
    Vector2 _appliedLocal;
    Canvas? _canvas;
    int _canvasGeneration = -1;

    /// <summary>Raised after this rect's size or position within its own pivot changed.</summary>
    public event Action<UIRect>? dimensionsChanged;

    /// <summary>Bumped on every hierarchy change under a canvas, so cached canvas lookups know to look again.</summary>
    internal static int hierarchyGeneration;

    // ---- authored values ----------------------------------------------------------------------

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (Differs(_anchorMin, value)) { Reconcile(); _anchorMin = value; UpdateRect(); } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (Differs(_anchorMax, value)) { Reconcile(); _anchorMax = value; UpdateRect(); } }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (Differs(_pivot, value)) { Reconcile(); _pivot = value; UpdateRect(); } }
    }

    /// <summary>From the anchor reference point (between the anchors, weighted by the pivot) to the pivot.</summary>
    public Vector2 anchoredPosition
    {
        get { Reconcile(); return _anchoredPosition; }
        set { Reconcile(); if (Differs(_anchoredPosition, value)) { _anchoredPosition = value; UpdateRect(); } }
    }

    /// <summary>The anchored position with the local depth as z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { Reconcile(); return new Vector3(_anchoredPosition.x, _anchoredPosition.y, _localPosition.z); }
        set
        {
            Reconcile();
            bool depth = _localPosition.z != value.z;
            _localPosition.z = value.z;
            _anchoredPosition = new Vector2(value.x, value.y);
            UpdateRect();
            if (depth) MarkMoved();
        }
    }

    /// <summary>The size minus the span between the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (Differs(_sizeDelta, value)) { Reconcile(); _sizeDelta = value; UpdateRect(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get
        {
            Reconcile();
            return _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        }
        set
        {
            Reconcile();
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            UpdateRect();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get
        {
            Reconcile();
            return _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        }
        set
        {
            Reconcile();
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            UpdateRect();
        }
    }

    // ---- derived values -----------------------------------------------------------------------

    /// <summary>The rectangle in local space; its origin is the pivot.</summary>
    public Rect rect => _rect;

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in local space.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Corners need room for four points.", nameof(corners));
        float x0 = _rect.x, y0 = _rect.y, x1 = _rect.x + _rect.width, y1 = _rect.y + _rect.height;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y1, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x1, y0, 0);
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in world space (screen pixels for an overlay canvas).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    public void GetLocalCorners(Vector3[] corners) => GetLocalCorners(corners.AsSpan());

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The axis-aligned bounds of the world corners, as a rectangle on the x/y plane.</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The canvas this rect draws into (the nearest enabled one above it, itself included).</summary>
    public Canvas? canvas
    {
        get
        {
            if (_canvasGeneration != hierarchyGeneration)
            {
                _canvas = null;
                for (Transform? t = this; t is not null; t = t.parent)
                {
                    var c = t.sceneObject.GetComponent<Canvas>();
                    if (c is not null && c.enabled) { _canvas = c; break; }
                }
                _canvasGeneration = hierarchyGeneration;
            }
            return _canvas;
        }
    }

    // ---- operations ---------------------------------------------------------------------------

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta absorbs the change.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var sd = _sizeDelta;
        sd[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors the rect to one edge of its parent at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Reconcile();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        _anchorMin[axis] = anchor;
        _anchorMax[axis] = anchor;
        _sizeDelta[axis] = size;
        _anchoredPosition[axis] = end ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis];
        UpdateRect();
    }

    /// <summary>Recomputes this rect and its children from their authored values now.</summary>
    public void ForceUpdateRect()
    {
        Reconcile();
        UpdateRect(force: true);
    }

    // ---- propagation --------------------------------------------------------------------------

    static bool Differs(Vector2 a, Vector2 b) => a.x != b.x || a.y != b.y;

    Rect ParentRect() => parent is UIRect p ? p._rect : default;

    /// <summary>Folds a local position written through the plain transform API back into the anchored position.</summary>
    void Reconcile()
    {
        float dx = _localPosition.x - _appliedLocal.x, dy = _localPosition.y - _appliedLocal.y;
        if (dx == 0 && dy == 0) return;
        _anchoredPosition.x += dx;
        _anchoredPosition.y += dy;
        _appliedLocal = new Vector2(_localPosition.x, _localPosition.y);
    }

    void UpdateRect(bool force = false)
    {
        var p = ParentRect();
        float minX = p.x + _anchorMin.x * p.width, minY = p.y + _anchorMin.y * p.height;
        float maxX = p.x + _anchorMax.x * p.width, maxY = p.y + _anchorMax.y * p.height;
        float w = maxX - minX + _sizeDelta.x, h = maxY - minY + _sizeDelta.y;
        float refX = minX + (maxX - minX) * _pivot.x, refY = minY + (maxY - minY) * _pivot.y;
        var newRect = new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
        float lx = refX + _anchoredPosition.x, ly = refY + _anchoredPosition.y;

        bool rectChanged = force || newRect.x != _rect.x || newRect.y != _rect.y || newRect.width != _rect.width || newRect.height != _rect.height;
        _rect = newRect;
        if (lx != _localPosition.x || ly != _localPosition.y)
        {
            _localPosition.x = lx;
            _localPosition.y = ly;
            _appliedLocal = new Vector2(lx, ly);
            MarkMoved();
        }
        _appliedLocal = new Vector2(lx, ly);
        if (!rectChanged) return;
        hasChanged = true;
        NotifyDimensionsChanged();
        for (int i = 0; i < children.Count; i++)
            if (children[i] is UIRect child && !child.isDestroyed) child.UpdateRect(force);
    }

    void MarkMoved()
    {
        MarkDirty();
        canvas?.SetGeometryDirty();
    }

    void NotifyDimensionsChanged()
    {
        if (!isAttached) return;
        var so = sceneObject;
        if (so.isPrototype || so.isBuilding) return;
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour { awoken: true, isDestroyed: false } b)
            {
                try { b.OnRectDimensionsChanged(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        dimensionsChanged?.Invoke(this);
        canvas?.SetGeometryDirty();
    }

    // ---- transform hooks ----------------------------------------------------------------------

    internal override void OnTransformChanged()
    {
        Reconcile();
        if (isAttached) canvas?.SetGeometryDirty();
    }

    internal override void OnHierarchyChanged()
    {
        hierarchyGeneration++;
        // a move that kept the world pose has rewritten the local position: derive the anchored position from it
        bool keptWorldPose = _localPosition.x != _appliedLocal.x || _localPosition.y != _appliedLocal.y;
        if (keptWorldPose)
        {
            var p = ParentRect();
            float refX = p.x + (_anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x) * p.width;
            float refY = p.y + (_anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y) * p.height;
            _anchoredPosition = new Vector2(_localPosition.x - refX, _localPosition.y - refY);
        }
        UpdateRect(force: true);
        canvas?.SetHierarchyDirty();
    }

    internal override void OnChildrenOrderChanged()
    {
        hierarchyGeneration++;
        canvas?.SetHierarchyDirty();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var p = ParentRect();
        float refX = p.x + (_anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x) * p.width;
        float refY = p.y + (_anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y) * p.height;
        _anchoredPosition = new Vector2(_localPosition.x - refX, _localPosition.y - refY);
        _appliedLocal = new Vector2(_localPosition.x, _localPosition.y);
        hierarchyGeneration++;
        UpdateRect(force: true);
    }

    void IAfterDeserialize.OnAfterDeserialize()
    {
        // data files and copies set the authored fields directly; everything derived is computed here
        _appliedLocal = new Vector2(_localPosition.x, _localPosition.y);
        if (_offsetMin is not null || _offsetMax is not null)
        {
            var min = _offsetMin ?? offsetMin;
            var max = _offsetMax ?? offsetMax;
            _sizeDelta = max - min;
            _anchoredPosition = min + Vector2.Scale(_sizeDelta, _pivot);
            _offsetMin = null;
            _offsetMax = null;
        }
        hierarchyGeneration++;
        UpdateRect(force: true);
    }
}
