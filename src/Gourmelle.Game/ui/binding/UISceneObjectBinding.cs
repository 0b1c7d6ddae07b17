namespace com.quorvane.ui;

/// <summary>Hands its own scene object to a panel's getter (a <c>ContextGetter&lt;SceneObject&gt;</c>).</summary>
public sealed class UISceneObjectBinding : UIBaseBinding
{
    [UIBindableProperty]
    public SceneObject SceneObject => CachedGO;
}
