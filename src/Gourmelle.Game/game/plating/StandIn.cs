namespace com.quorvane.foodgame.props;

/// <summary>
/// A model shown with a prop while it stands alone (its picture in the icon studio): the glass round
/// a drink, the scoop under a sauce, so the menu's picture reads as what the player gets. It goes for
/// good once the prop rests on another (the selection outline rings every renderer of a prop, shown
/// or not, so hiding it would not do).
/// </summary>
[RequireComponent(typeof(Prop))]
public sealed class StandIn : Behaviour
{
    [SerializeField] SceneObject? _model = null;

    Prop? _prop;

    protected override void Awake() => _prop = GetComponent<Prop>();

    // after the frame's placements, before it is drawn
    protected override void LateUpdate()
    {
        if (_model == null || _prop == null || _prop.ParentProp == null) return;
        DestroyImmediate(_model);
        _model = null;
    }
}
