using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The in-game currency bar: the player's balances as read when the screen was made, minus what
/// the props on the plate cost. A display value may go below zero; the photo is refused then.
/// </summary>
public sealed class UICurrencyBarInGame : IContext
{
    readonly ContextSetterGetter<int> _DisplayBalanceDollars = new();
    readonly ContextSetterGetter<int> _DisplayBalanceGems = new();
    // what the plate costs, for the bar's spending line
    readonly ContextSetterGetter<int> _SpentDollars = new(0);
    readonly ContextSetterGetter<int> _SpentGems = new(0);

    int _balanceDollars;
    int _balanceGems;

    public UICurrencyBarInGame()
    {
        var profile = PlayerProfile.Instance;
        BalanceDollars = profile.coins;
        BalanceGems = profile.gems;
    }

    public int DisplayBalanceDollars
    {
        get => _DisplayBalanceDollars.GetValue;
        set => _DisplayBalanceDollars.Value = value;
    }

    public int DisplayBalanceGems
    {
        get => _DisplayBalanceGems.GetValue;
        set => _DisplayBalanceGems.Value = value;
    }

    public int BalanceDollars
    {
        get => _balanceDollars;
        set
        {
            _balanceDollars = value;
            UpdateDisplayDollars();
        }
    }

    public int BalanceGems
    {
        get => _balanceGems;
        set
        {
            _balanceGems = value;
            UpdateDisplayGems();
        }
    }

    /// <summary>Coins the props on the plate cost.</summary>
    public int SpentDollars
    {
        get => _SpentDollars.GetValue;
        set
        {
            _SpentDollars.Value = value;
            UpdateDisplayDollars();
        }
    }

    /// <summary>Gems the props on the plate cost.</summary>
    public int SpentGems
    {
        get => _SpentGems.GetValue;
        set
        {
            _SpentGems.Value = value;
            UpdateDisplayGems();
        }
    }

    public void UpdateDisplayDollars() => DisplayBalanceDollars = _balanceDollars - SpentDollars;

    public void UpdateDisplayGems() => DisplayBalanceGems = _balanceGems - SpentGems;
}
