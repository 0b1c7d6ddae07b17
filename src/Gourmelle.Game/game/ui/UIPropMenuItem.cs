using com.quorvane.engine.rendering;
using com.quorvane.foodgame.props;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What a prop menu item may call.</summary>
public interface IUIPropMenuItem
{
    void OnPressed();
}

/// <summary>One prop of the prop menu: its icon, name and price; shown while the selected bubble accepts it.</summary>
public sealed class UIPropMenuItem : IContext, IUIPropMenuItem
{
    readonly UIPlatingPanel _baseUI;
    readonly PropDefinition _propDefinition;

    readonly ContextSetter<Sprite?> _Sprite;
    readonly ContextSetterGetter<bool> _Visible = new(false);
    readonly ContextSetter<bool> _PlayTween = new(false);
    readonly ContextSetter<int> _PriceText;
    readonly ContextSetter<string> _Name;
    readonly ContextSetter<int> _CurrencySpriteIndex;

    public UIPropMenuItem(UIPlatingPanel baseUI, PropDefinition propDefinition)
    {
        _baseUI = baseUI;
        _propDefinition = propDefinition;
        _Sprite = new(propDefinition.sprite);
        _PriceText = new(propDefinition.price.amount);
        _Name = new(propDefinition.displayName ?? propDefinition.name);
        _CurrencySpriteIndex = new((int)propDefinition.price.currencyType);
    }

    public PropDefinition PropDefinition => _propDefinition;

    /// <summary>Whether the selected bubble accepts this prop.</summary>
    public bool Visible
    {
        get => _Visible.GetValue;
        set => _Visible.Value = value;
    }

    /// <summary>Whether the item plays its appear animation when shown.</summary>
    public bool PlayTween { set => _PlayTween.Value = value; }

    public void OnPressed() => _baseUI.OnPropMenuItemSelected(this);
}
