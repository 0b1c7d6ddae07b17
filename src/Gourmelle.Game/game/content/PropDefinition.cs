using com.quorvane.engine.rendering;

namespace com.quorvane.foodgame.props;

/// <summary>
/// One placeable food prop. Its asset name is its key in the photo record sent to the server, so
/// asset names are unique across all prop definitions.
/// </summary>
public sealed class PropDefinition : DataAsset
{
    /// <summary>Icon in the prop menu and the selection strip.</summary>
    public Sprite? sprite;

    /// <summary>The prop's object template, with a <see cref="Prop"/> at its root; instantiated when the prop is placed.</summary>
    public Prop? template;

    /// <summary>Sort key of the prop menu, ascending.</summary>
    public int order;

    /// <summary>Whether the placed prop may be turned by dragging.</summary>
    public bool canRotate = true;

    public string? displayName;

    /// <summary>What having the prop on the plate costs when the photo is taken.</summary>
    public CurrencyValue price;
}
