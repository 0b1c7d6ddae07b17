using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Fades, locks or lets clicks through a whole subtree: its alpha multiplies down into every
/// graphic below, and controls below are interactable and hit only while every group above
/// allows it (up to a group that ignores its parents).
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] float _alpha = 1f;
    [SerializeField] bool _interactable = true;
    [SerializeField] bool _blocksRaycasts = true;
    [SerializeField] bool _ignoreParentGroups;

    /// <summary>
    /// Raised when the alpha this group applies changes: a new <see cref="alpha"/> while it is live,
    /// or the group going live or not (enabled or disabled, its object activated, deactivated or
    /// destroyed) at an alpha below 1. A group that is not live fades nothing. Raising it allocates
    /// nothing; subscribe a delegate made once.
    /// </summary>
    public event Action<CanvasGroup>? alphaChanged;

    public float alpha
    {
        get => _alpha;
        set
        {
            value = Mathf.Clamp01(value);
            if (_alpha == value) return;
            _alpha = value;
            rectCanvas?.SetGeometryDirty();
            if (isActiveAndEnabled) RaiseAlphaChanged();
        }
    }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; NotifySubtree(); } }
    }

    /// <summary>When false, graphics below take no pointer hits: clicks go to what lies underneath.</summary>
    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; NotifySubtree(); } }
    }

    /// <summary>Groups above this one do not affect the subtree.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; NotifySubtree(); } }
    }

    Canvas? rectCanvas => (transform as UIRect)?.canvas;

    protected override void OnEnable()
    {
        NotifySubtree();
        if (_alpha != 1f) RaiseAlphaChanged();
    }

    protected override void OnDisable()
    {
        NotifySubtree();
        if (_alpha != 1f) RaiseAlphaChanged();
    }

    void RaiseAlphaChanged()
    {
        try { alphaChanged?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    void NotifySubtree()
    {
        rectCanvas?.SetHierarchyDirty();
        Notify(transform);
    }

    static void Notify(Transform t)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour { awoken: true, isDestroyed: false } b)
            {
                try { b.OnCanvasGroupChanged(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        for (int i = 0; i < t.childCount; i++) Notify(t.GetChild(i));
    }

    /// <summary>The alpha the groups from <paramref name="t"/> upwards multiply into.</summary>
    public static float GetInheritedAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var g = FindGroup(p);
            if (g is null) continue;
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a live group from <paramref name="t"/> upwards is not interactable.</summary>
    public static bool IsInteractable(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var g = FindGroup(p);
            if (g is null) continue;
            if (!g._interactable) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when a live group from <paramref name="t"/> upwards lets pointer hits through.</summary>
    public static bool BlocksRaycasts(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var g = FindGroup(p);
            if (g is null) continue;
            if (!g._blocksRaycasts) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }

    static CanvasGroup? FindGroup(Transform t)
    {
        var list = t.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is CanvasGroup { isActiveAndEnabled: true } g) return g;
        return null;
    }
}
