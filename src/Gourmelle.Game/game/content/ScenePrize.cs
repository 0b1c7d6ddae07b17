namespace com.quorvane.foodgame;

/// <summary>One prize tier of a scene: a photo rated at least <see cref="minimumStarsRequired"/> stars wins <see cref="currency"/>.</summary>
public sealed class ScenePrize
{
    public float minimumStarsRequired;
    public CurrencyValue currency;
}
