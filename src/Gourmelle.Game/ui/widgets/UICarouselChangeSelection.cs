namespace com.quorvane.ui;

/// <summary>Lets a view-model select a carousel item: setting the bound property to an item's view-model snaps the carousel to it, animated.</summary>
public sealed class UICarouselChangeSelection : UIBaseBinding
{
    /// <summary>The list binding that created the carousel's items.</summary>
    [SerializeField] AbstractUIBindingList? _bindingList = null;
    /// <summary>The carousel; the one on this object when unset.</summary>
    [SerializeField] UICarouselView? _carouselView = null;

    protected override void Awake()
    {
        if (_carouselView == null) _carouselView = GetComponent<UICarouselView>();
    }

    [UIBindableProperty]
    public IContext? Context
    {
        set
        {
            var item = value is null || _bindingList == null ? null : _bindingList.GetSceneObjectForContext(value);
            if (_carouselView != null) _carouselView.SelectTarget(item, true);
        }
    }
}
