namespace com.quorvane.ui.gallery;

/// <summary>One row of the gallery's order list: a dish and its price.</summary>
public sealed class GalleryOrder : IContext
{
    readonly ContextSetter<string> _Dish;
    readonly ContextSetter<string> _Price;
    readonly ContextSetter<int> _Number;

    public GalleryOrder(int number, string dish, string price)
    {
        _Number = new ContextSetter<int>(number);
        _Dish = new ContextSetter<string>(dish);
        _Price = new ContextSetter<string>(price);
    }
}
