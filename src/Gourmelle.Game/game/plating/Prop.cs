using com.quorvane.engine.rendering;
using com.quorvane.foodgame.ui;

namespace com.quorvane.foodgame.props;

/// <summary>
/// A placed food prop: the root component of every prop's object template. It knows its bubble,
/// its definition, the prop it rests on and the props resting on it, whose objects sit below its
/// <see cref="ChildAnchor"/>, so that destroying a prop takes its stack with it.
/// </summary>
public sealed class Prop : Behaviour
{
    /// <summary>Where props resting on this one attach; the prop's own transform when not set.</summary>
    [SerializeField] Transform? _childAnchor = null;

    FoodGameUIBinding? _ui;
    PropBubble? _bubble;
    PropDefinition? _definition;
    bool _outlined;
    readonly List<Prop> _childProps = new(4);
    Prop? _parentProp;

    // one scratch list for every outline toggle: selecting never allocates
    static readonly List<MeshRenderer> s_renderers = new(16);
    static readonly Comparison<Prop> s_sortChildren = SortChildren;

    /// <summary>Raised after every rotation with the prop that turned and the turn in degrees.</summary>
    public static event Action<Prop, float>? onRotateEvent;

    public Transform ChildAnchor => _childAnchor == null ? transform : _childAnchor;

    public PropBubble? Bubble
    {
        get => _bubble == null ? null : _bubble;
        set => _bubble = value;
    }

    public PropDefinition? Definition
    {
        get => _definition;
        set => _definition = value;
    }

    /// <summary>The props resting on this one, in stacking order.</summary>
    public IReadOnlyList<Prop> Children => _childProps;

    /// <summary>The prop this one rests on, or none.</summary>
    public Prop? ParentProp => _parentProp == null ? null : _parentProp;

    /// <summary>Whether the prop's meshes are registered for the selection outline.</summary>
    public bool Outlined => _outlined;

    /// <summary>True when this prop or one it rests on may be turned.</summary>
    public bool CanRotate
    {
        get
        {
            for (var p = this; p != null; p = p.ParentProp)
                if (p._definition != null && p._definition.canRotate) return true;
            return false;
        }
    }

    TactilePlatingLogic? Logic => _ui != null ? _ui.GameLogic : _bubble != null ? _bubble.Logic : null;

    protected override void Awake() => _ui = FindFirstObjectByType<FoodGameUIBinding>();

    /// <summary>
    /// Puts <paramref name="prop"/> on this one, at its child anchor, unturned. Unless this prop's
    /// bubble allows duplicates, a child of the same definition already here is deleted first.
    /// </summary>
    public void AddChild(Prop prop)
    {
        var bubble = Bubble;
        if (bubble != null && !bubble.AllowDuplicateChildren)
        {
            // from the end, so deletions (which shrink the list) skip nobody
            for (int i = _childProps.Count - 1; i >= 0; i--)
            {
                if (i >= _childProps.Count) continue;
                var child = _childProps[i];
                if (child != null && child != prop && child._definition == prop._definition) Delete(child);
            }
        }
        _childProps.Add(prop);
        var t = prop.transform;
        t.SetParent(ChildAnchor, true);
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        t.localPosition = Vector3.zero;
        prop._parentProp = this;
        RefreshChildren();
    }

    /// <summary>Takes <paramref name="prop"/> off this one when it rests here; otherwise nothing.</summary>
    public void RemoveChild(Prop prop)
    {
        if (!_childProps.Remove(prop)) return;
        if (ReferenceEquals(prop._parentProp, this)) prop._parentProp = null;
        RefreshChildren();
    }

    /// <summary>Appends every prop resting on this one, depth first, each before its own children.</summary>
    public void GetAllChildrenRecursively(List<Prop> list)
    {
        for (int i = 0; i < _childProps.Count; i++)
        {
            var child = _childProps[i];
            if (child == null) continue;
            list.Add(child);
            child.GetAllChildrenRecursively(list);
        }
    }

    /// <summary>Orders children by the <c>orderInParent</c> of their bubbles' placement rules, lowest first.</summary>
    public static int SortChildren(Prop x, Prop y)
    {
        int a = x == null || x.Bubble == null ? 0 : x.Bubble.SortOrderInParent;
        int b = y == null || y.Bubble == null ? 0 : y.Bubble.SortOrderInParent;
        return a.CompareTo(b);
    }

    void RefreshChildren()
    {
        // a child destroyed with something else is no longer here
        _childProps.RemoveAll(static c => c == null);
        _childProps.Sort(s_sortChildren);
        var rule = Bubble == null ? PropBubble.ChildStackRule.Overlap : Bubble.ChildStackingRule;
        switch (rule)
        {
            case PropBubble.ChildStackRule.Overlap:
                for (int i = 0; i < _childProps.Count; i++) _childProps[i].transform.SetSiblingIndex(i);
                break;
            case PropBubble.ChildStackRule.Stacked:
                Stack();
                break;
            default:
                Log.Error("unhandled stacking rule: " + (int)rule, this);
                break;
        }
    }

    // Stacked children pile up: each sits on the child anchor of the one before it, the first on
    // this prop's own. They all stay direct children of this prop's anchor, so deleting one never
    // takes the props above it along, and the pile closes up over the gap.
    // The next one's place comes from the one below at its own size: a prop placed a moment ago is
    // still bouncing (its placement animation scales it), and the pile must not keep that moment's height.
    void Stack()
    {
        var top = Vector3.zero;
        for (int i = 0; i < _childProps.Count; i++)
        {
            var child = _childProps[i];
            var t = child.transform;
            t.SetSiblingIndex(i);
            t.localRotation = Quaternion.identity;
            t.localPosition = top;
            top += t.InverseTransformPoint(child.ChildAnchor.position);
        }
    }

    /// <summary>Outlines the prop and everything resting on it.</summary>
    public void Select() => ToggleOutline(true);

    public void Unselect() => ToggleOutline(false);

    /// <summary>
    /// Turns by <paramref name="delta"/> degrees about its own up axis the first prop, from this
    /// one down the stack, whose definition may turn; everything resting on it turns along.
    /// </summary>
    public void Rotate(float delta)
    {
        if (Mathf.Approximately(delta, 0f)) return;
        for (var p = this; p != null; p = p.ParentProp)
        {
            if (p._definition == null || !p._definition.canRotate) continue;
            p.transform.localRotation *= Quaternion.AngleAxis(delta, Vector3.up);
            onRotateEvent?.Invoke(p, delta);
            return;
        }
    }

    internal void ToggleOutline(bool on)
    {
        if (on == _outlined) return;
        GetComponentsInChildren(true, s_renderers);
        for (int i = 0; i < s_renderers.Count; i++)
        {
            var renderer = s_renderers[i];
            if (on)
            {
                var filter = renderer.GetComponent<MeshFilter>();
                if (filter != null && filter.sharedMesh != null) MobilePostEffects.AddMesh(filter.sharedMesh, renderer.transform);
            }
            else MobilePostEffects.RemoveMesh(renderer.transform);
        }
        s_renderers.Clear();
        _outlined = on;
    }

    void Delete(Prop prop) => Logic?.DeleteProp(prop);

    /// <summary>Forgets every listener of the class-wide rotation event, for the next engine run in this process.</summary>
    internal static void Forget() => onRotateEvent = null;
}
