namespace com.quorvane.foodgame.props;

/// <summary>
/// A drink that takes the shape of the glass it rests in. Its body (a liquid of unit radius hanging
/// one unit down from the prop's origin, the surface) is scaled to the <see cref="Vessel"/> of the
/// prop beneath; what rests on the drink sits at its unscaled surface, so ice and fruit keep their
/// shape in any glass. Without a vessel beneath (in the icon studio) the body keeps its own size.
/// </summary>
[RequireComponent(typeof(Prop))]
public sealed class VesselFill : Behaviour
{
    [SerializeField] Transform? _body = null;

    Prop? _prop;
    Prop? _fittedTo;
    bool _fitted;
    Vector3 _ownSize = Vector3.one;

    protected override void Awake()
    {
        _prop = GetComponent<Prop>();
        if (_body != null) _ownSize = _body.localScale;
    }

    // after the frame's placements, before it is drawn
    protected override void LateUpdate()
    {
        var parent = _prop == null ? null : _prop.ParentProp;
        if (_fitted && parent == _fittedTo) return;
        Fit(parent);
    }

    void Fit(Prop? parent)
    {
        _fittedTo = parent;
        _fitted = true;
        var vessel = parent == null ? null : parent.GetComponent<Vessel>();
        if (_body != null) _body.localScale = vessel == null ? _ownSize : vessel.Fill;
    }
}
