namespace com.quorvane.ui;

/// <summary>
/// Tells the view-model which item a carousel selected: it calls the bound method with the view-model
/// of the selected item, looked up in the list binding that created the items.
/// </summary>
public sealed class UICarouselSelectionChangedBinding : UIBaseBinding
{
    /// <summary>The list binding that created the carousel's items.</summary>
    [SerializeField] AbstractUIBindingList? _bindingList = null;

    UICarouselView? _carouselView;
    Action<SceneObject>? _onSelectionChanged;

    protected override void Awake()
    {
        _carouselView = GetComponent<UICarouselView>();
        if (_carouselView == null)
        {
            Log.Error("CarouselSelectionChangedBinding: Can't find CarouselView!", this);
            return;
        }
        _carouselView.SelectionChangedEvent.AddListener(_onSelectionChanged = OnCarouselSelectionChanged);
    }

    protected override void OnDestroy()
    {
        if (_carouselView != null && _onSelectionChanged is not null) _carouselView.SelectionChangedEvent.RemoveListener(_onSelectionChanged);
        base.OnDestroy();
    }

    void OnCarouselSelectionChanged(SceneObject selected)
    {
        var context = _bindingList == null || selected == null ? null : _bindingList.GetContext(selected);
        InvokeCallback<IContext?>(context);
    }

    /// <summary>The call a method path links: the selected item's view-model.</summary>
    [UIBindableMethod]
    void OnSelectionChanged(IContext context)
    {
    }
}
