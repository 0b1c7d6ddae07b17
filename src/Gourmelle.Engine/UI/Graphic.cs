using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Base of everything a canvas draws: a colour, whether it takes pointer hits, and the geometry it
/// makes of its rect. Geometry is rebuilt only when marked dirty; the colour, the tint of a
/// control and the alpha of canvas groups are applied when the canvas batches, so changing them
/// costs no rebuild.
/// </summary>
[RequireComponent(typeof(UIRect))]
public abstract class Graphic : UIBehaviour
{
    [SerializeField] protected Color _color = Color.white;
    [SerializeField] protected bool _raycastTarget = true;
    [SerializeField] protected Material? _material;

    static Material? s_defaultMaterial;

    internal readonly UIMesh mesh = new();
    bool _verticesDirty = true;
    Canvas? _drawnBy;
    Color _tint = Color.white;
    Color _tintFrom = Color.white, _tintTo = Color.white;
    float _tintElapsed, _tintDuration;
    bool _tintIgnoresTimeScale;

    /// <summary>The graphic's colour; multiplied into every vertex.</summary>
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetColorDirty();
        }
    }

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            _drawnBy?.SetHierarchyDirty();
        }
    }

    public UIRect rect => (UIRect)transform;

    public Canvas? canvas => rect.canvas;

    /// <summary>The tint a control's colour transition applies on top of <see cref="color"/>.</summary>
    public Color tintColor => _tint;

    /// <summary>Draw order within its canvas after the last batching; -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    // ---- dirtiness ----------------------------------------------------------------------------

    /// <summary>Rebuild the geometry before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        CurrentCanvas()?.SetGeometryDirty();
    }

    /// <summary>The size this graphic asks of a layout may have changed.</summary>
    public void SetLayoutDirty()
    {
        if (isAttached && IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    protected void SetColorDirty() => CurrentCanvas()?.SetGeometryDirty();

    Canvas? CurrentCanvas() => isAttached && sceneObject.activeInHierarchy ? rect.canvas : null;

    internal bool verticesDirty => _verticesDirty;

    /// <summary>Brings the local geometry up to date; called by the canvas before batching.</summary>
    internal void Rebuild()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        mesh.Clear();
        try
        {
            OnPopulateMesh(mesh);
        }
        catch (Exception e)
        {
            mesh.Clear();
            Log.Exception(e, this);
        }
    }

    /// <summary>Fills <paramref name="m"/> with this graphic's geometry in local space; the default is its rect.</summary>
    protected virtual void OnPopulateMesh(UIMesh m)
    {
        var r = rect.rect;
        m.AddRect(r, new Color32(255, 255, 255, 255), new Rect(0, 0, 1, 1));
    }

    /// <summary>Whether the geometry carries the graphic's colour itself (text, whose markup sets colours of its own).</summary>
    internal virtual bool colorInVertices => false;

    /// <summary>Whether the geometry is glyph quads, to be snapped to whole pixels.</summary>
    internal virtual bool snapToPixels => false;

    /// <summary>The texture the geometry samples.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>The material drawn with: its own, or the shared UI material (texture times vertex colour).</summary>
    public virtual Material material
    {
        get => _material ?? defaultGraphicMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetColorDirty();
        }
    }

    /// <summary>The shared material of graphics that have none of their own.</summary>
    public static Material defaultGraphicMaterial => s_defaultMaterial ? s_defaultMaterial! : s_defaultMaterial = new Material(BuiltinShaders.ui) { name = "UI Default" };

    internal static void ResetShared() => s_defaultMaterial = null;

    // ---- hits ---------------------------------------------------------------------------------

    /// <summary>Whether a point in this graphic's local space hits it; the rect, unless a subclass narrows it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    // ---- tint ---------------------------------------------------------------------------------

    /// <summary>Fades the tint towards <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = _tint.a;
        if (duration <= 0)
        {
            _tint = target;
            _tintDuration = 0;
            SetColorDirty();
            return;
        }
        _tintFrom = _tint;
        _tintTo = target;
        _tintElapsed = 0;
        _tintDuration = duration;
        _tintIgnoresTimeScale = ignoreTimeScale;
        CanvasUpdateRegistry.AddFading(this);
    }

    /// <summary>Advances a running fade; false when it has ended.</summary>
    internal bool StepFade()
    {
        if (_tintDuration <= 0) return false;
        _tintElapsed += _tintIgnoresTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = Mathf.Clamp01(_tintElapsed / _tintDuration);
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        SetColorDirty();
        if (t < 1f) return true;
        _tintDuration = 0;
        return false;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        _drawnBy = rect.canvas;
        _drawnBy?.SetHierarchyDirty();
        _verticesDirty = true;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        _drawnBy?.SetHierarchyDirty();
        _drawnBy = null;
        depth = -1;
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected internal override void OnRectDimensionsChanged()
    {
        if (!IsActive()) return;
        _verticesDirty = true;
        if (!LayoutRebuilder.isRebuilding) SetLayoutDirty();
        _drawnBy?.SetGeometryDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        if (!IsActive()) return;
        var now = rect.canvas;
        if (!ReferenceEquals(now, _drawnBy))
        {
            _drawnBy?.SetHierarchyDirty();
            _drawnBy = now;
        }
        _drawnBy?.SetHierarchyDirty();
    }
}
