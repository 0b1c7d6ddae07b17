namespace com.quorvane.ui;

/// <summary>
/// Base of a screen's controller, the root context of that screen. Its panels are sub-context
/// properties, so paths below them read "PanelName." and a member name. A controller builds its
/// panels in Awake: the screen root links the views in its first OnEnable, after every Awake of
/// the objects loaded with it.
/// </summary>
public class UIBinding : Behaviour, IContext
{
}
