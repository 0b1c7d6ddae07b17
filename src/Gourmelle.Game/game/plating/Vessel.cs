namespace com.quorvane.foodgame.props;

/// <summary>
/// A glass or bowl that a drink is poured into: the size the drink's liquid takes inside it (radius
/// across, depth down from the prop's child anchor, radius front to back), read by <see cref="VesselFill"/>.
/// </summary>
public sealed class Vessel : Behaviour
{
    [SerializeField] Vector3 _fill = Vector3.one;

    public Vector3 Fill => _fill;
}
