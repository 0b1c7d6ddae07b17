namespace com.quorvane.ui;

/// <summary>Marks an item template of a list binding and names the views of the item that link to its entry.</summary>
public sealed class UIListItem : Behaviour
{
    [SerializeField] UIBaseBinding[] _baseBindings = [];
    bool _cachedGOSet;
    SceneObject? _cachedGO;

    public UIBaseBinding[] BaseBindings => _baseBindings;

    public SceneObject CachedGO
    {
        get
        {
            if (!_cachedGOSet)
            {
                _cachedGO = sceneObject;
                _cachedGOSet = true;
            }
            return _cachedGO!;
        }
    }
}
