using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// The root of a UI tree: it lays the tree out, batches the graphics below it and draws them,
/// over the screen (overlay), in front of a camera, or in the world. A root canvas in screen space
/// covers the whole window; its scaler sets how many pixels one canvas unit takes. A nested canvas
/// with its own sorting draws separately, in sorting order (pop-ups over their screens).
/// </summary>
[RequireComponent(typeof(UIRect), typeof(GraphicRaycaster))]
public sealed class Canvas : UIBehaviour
{
    [SerializeField] RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] int _sortingOrder;
    [SerializeField] bool _overrideSorting;
    [SerializeField] bool _pixelPerfect = true;
    [SerializeField] float _planeDistance = 100f;
    [SerializeField] Camera? _worldCamera;

    static readonly List<Canvas> s_enabled = new(8);

    float _scaleFactor = 1f;
    CanvasScaler? _scaler;
    bool _dirty = true;
    internal readonly CanvasDrawList drawList;

    public Canvas() => drawList = new CanvasDrawList(this);

    public RenderMode renderMode
    {
        get => rootCanvas._renderMode;
        set { _renderMode = value; SetHierarchyDirty(); }
    }

    /// <summary>Higher orders draw later (on top) and take pointer hits first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; SetHierarchyDirty(); } }
    }

    /// <summary>A nested canvas with this set draws on its own, by its own sorting order.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; UIRect.hierarchyGeneration++; SetHierarchyDirty(); parentDrawRoot?.SetHierarchyDirty(); } }
    }

    /// <summary>Text quads land on whole pixels, so glyphs stay sharp.</summary>
    public bool pixelPerfect { get => rootCanvas._pixelPerfect; set { _pixelPerfect = value; SetGeometryDirty(); } }

    /// <summary>How far in front of its camera a screen-space camera canvas stands.</summary>
    public float planeDistance { get => _planeDistance; set => _planeDistance = value; }

    /// <summary>The camera a screen-space camera canvas stands in front of, and that world-space canvases are seen and hit through.</summary>
    public Camera? worldCamera
    {
        get => rootCanvas._worldCamera;
        set { _worldCamera = value; SetHierarchyDirty(); }
    }

    /// <summary>The camera pointer hits go through: none for overlays (screen pixels are world space).</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root._renderMode == RenderMode.ScreenSpaceCamera) return root._worldCamera == null ? null : root._worldCamera;
            return root._worldCamera != null ? root._worldCamera : Camera.main;
        }
    }

    /// <summary>Pixels per canvas unit; set by the canvas scaler of the root canvas.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set => _scaleFactor = MathF.Max(0.0001f, value);
    }

    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The nearest enabled canvas above this one's object, or none.</summary>
    internal Canvas? parentCanvas => (transform.parent as UIRect)?.canvas;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.parentCanvas; p is not null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose batches hold this one's graphics: itself when it is a root or sorts on its own.</summary>
    internal Canvas drawRoot
    {
        get
        {
            var c = this;
            while (!c.isRootCanvas && !c._overrideSorting) c = c.parentCanvas!;
            return c;
        }
    }

    Canvas? parentDrawRoot => parentCanvas?.drawRoot;

    internal bool isDrawRoot => isRootCanvas || _overrideSorting;

    internal CanvasScaler? scaler => _scaler;

    internal void SetScaler(CanvasScaler? scaler) => _scaler = scaler;

    internal static List<Canvas> enabledCanvases => s_enabled;

    // ---- dirtiness ----------------------------------------------------------------------------

    /// <summary>Something below moved, resized, recoloured or faded: batch again before drawing.</summary>
    internal void SetGeometryDirty()
    {
        var root = drawRoot;
        root._dirty = true;
    }

    /// <summary>Graphics, masks or groups below were added, removed or reordered.</summary>
    internal void SetHierarchyDirty() => SetGeometryDirty();

    internal bool dirty => _dirty;

    internal void ClearDirty() => _dirty = false;

    /// <summary>Runs pending layout and geometry of every canvas now, instead of just before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    // ---- screen placement ---------------------------------------------------------------------

    /// <summary>Fits a root screen-space canvas to the window (or its camera's view) at its current scale.</summary>
    internal void FitToScreen(int screenWidth, int screenHeight, float dpi)
    {
        if (!isRootCanvas || _renderMode == RenderMode.WorldSpace) return;
        var cam = _renderMode == RenderMode.ScreenSpaceCamera && _worldCamera != null ? _worldCamera : null;
        float w = screenWidth, h = screenHeight;
        if (cam is not null)
        {
            var pr = cam.pixelRect;
            w = pr.width;
            h = pr.height;
        }
        float s = _scaler is not null && _scaler.isActiveAndEnabled ? _scaler.ComputeScaleFactor(new Vector2(w, h), dpi) : _scaleFactor;
        s = MathF.Max(0.0001f, s);
        if (s != _scaleFactor)
        {
            _scaleFactor = s;
            _dirty = true;
            NotifyScale(transform);
        }
        var r = (UIRect)transform;
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.zero;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(w / s, h / s);
        if (cam is null)
        {
            var scale = new Vector3(s, s, 1f);
            if (r.localScale != scale) r.localScale = scale;
            if (r.localRotation != Quaternion.identity) r.localRotation = Quaternion.identity;
            r.anchoredPosition3D = new Vector3(w * 0.5f, h * 0.5f, 0f);
            return;
        }
        // in front of the camera, filling its view at the plane distance
        float d = _planeDistance;
        float worldHeight = cam.orthographic ? cam.orthographicSize * 2f : 2f * d * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float unit = worldHeight / (h / s);
        var ct = cam.transform;
        var pose = ct.position + ct.forward * d;
        if (r.parent is null)
        {
            var scale = new Vector3(unit, unit, unit);
            if (r.localScale != scale) r.localScale = scale;
            if (r.rotation != ct.rotation) r.rotation = ct.rotation;
            if (r.position != pose) r.position = pose;
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        UIRect.hierarchyGeneration++;
        s_enabled.Add(this);
        _dirty = true;
        parentDrawRoot?.SetHierarchyDirty();
        NotifyHierarchy(transform);
    }

    protected override void OnDisable()
    {
        UIRect.hierarchyGeneration++;
        s_enabled.Remove(this);
        parentDrawRoot?.SetHierarchyDirty();
        NotifyHierarchy(transform);
    }

    static void NotifyHierarchy(Transform t)
    {
        var so = t.sceneObject;
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour { awoken: true, isDestroyed: false } b && b is not Canvas)
            {
                try { b.OnCanvasHierarchyChanged(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).sceneObject.activeInHierarchy) NotifyHierarchy(t.GetChild(i));
    }

    static void NotifyScale(Transform t)
    {
        if (!t.sceneObject.activeInHierarchy) return;
        var list = t.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Text { isActiveAndEnabled: true } text) text.OnScaleChanged();
        for (int i = 0; i < t.childCount; i++) NotifyScale(t.GetChild(i));
    }

    internal static void ResetAll() => s_enabled.Clear();
}
