using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>One prize tier of a scene: the stars it needs, what it pays, and whether a rated photo won it.</summary>
public sealed class UIPrizeReward : IContext
{
    public enum PrizeState
    {
        Normal = 0,
        Achieved = 1,
        Notachieved = 2,
    }

    readonly ContextSetterGetter<float> _NumStars = new();
    readonly ContextSetter<int> _Amount = new();
    readonly ContextSetter<int> _IconSpriteIndex = new();
    readonly ContextSetter<int> _State = new();

    public UIPrizeReward(ScenePrize prize)
    {
        _NumStars.Value = prize.minimumStarsRequired;
        _Amount.Value = prize.currency.amount;
        _IconSpriteIndex.Value = (int)prize.currency.currencyType;
        _State.Value = (int)PrizeState.Normal;
    }

    /// <summary>The stars a photo needs for this prize.</summary>
    public float NumStars => _NumStars.GetValue;

    /// <summary>A <see cref="PrizeState"/> as its number.</summary>
    public int State { set => _State.Value = value; }
}
