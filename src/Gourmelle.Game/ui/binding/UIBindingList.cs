namespace com.quorvane.ui;

/// <summary>A list binding that builds every item from one template: a plain object or a <see cref="UIListItem"/>.</summary>
public sealed class UIBindingList : AbstractUIBindingList
{
    [SerializeField] SceneObject? _element = null;
    [SerializeField] UIListItem? _item = null;

    protected override bool UseListItem => _item != null;

    protected override UIListItem? CreateListItemInstance(IContext? context) =>
        _item == null ? null : Instantiate(_item, transform, worldPositionStays: false);

    protected override SceneObject? CreateSceneObjectInstance(IContext? context) =>
        _element == null ? null : Instantiate(_element, transform, worldPositionStays: false);
}
