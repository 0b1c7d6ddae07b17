using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>A scene's completion reward: its amount and its currency as a sprite index (0 coins, 1 gems).</summary>
public sealed class UISceneReward : IContext
{
    readonly ContextSetter<int> _Amount = new();
    readonly ContextSetter<int> _IconSpriteIndex = new();

    public UISceneReward()
    {
    }

    public UISceneReward(CurrencyValue reward) => SetValues(reward);

    /// <summary>Sends both values, even when they are the ones already shown.</summary>
    public void SetValues(CurrencyValue reward)
    {
        _Amount.Value = reward.amount;
        _IconSpriteIndex.Value = (int)reward.currencyType;
    }
}
