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

    /// <summary>Raised after every rotation with the prop that turned and the turn in degrees.</summary>
    public static event Action<Prop, float>? onRotateEvent;

    public Transform ChildAnchor => _childAnchor == null ? transform : _childAnchor;

    internal static void RaiseRotated(Prop prop, float delta) => onRotateEvent?.Invoke(prop, delta);
}
