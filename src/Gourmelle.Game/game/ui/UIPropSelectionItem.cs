using com.quorvane.engine.rendering;
using com.quorvane.foodgame.props;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>One prop of the selection strip, which lists the props of the selected stack.</summary>
public sealed class UIPropSelectionItem : IContext
{
    readonly UIPlatingPanel _ui;
    Prop? _prop;

    readonly ContextSetter<bool> _Visible = new(false);
    readonly ContextSetter<Sprite?> _Sprite = new(null);

    public UIPropSelectionItem(UIPlatingPanel ui, Prop? prop)
    {
        _ui = ui;
        Prop = prop;
    }

    public bool Visible { set => _Visible.Value = value; }

    /// <summary>The prop the item stands for; setting it shows that prop's icon.</summary>
    public Prop? Prop
    {
        get => _prop == null ? null : _prop;
        set
        {
            _prop = value;
            _Sprite.Value = value == null || value.Definition == null ? null : value.Definition.sprite;
        }
    }

    public void OnPressed() => _ui.OnPropSelectionUIPressed(this);
}
