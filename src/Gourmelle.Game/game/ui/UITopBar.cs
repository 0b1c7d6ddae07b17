using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>The main menu's bar with the player's name, coins and gems, from the current profile.</summary>
public sealed class UITopBar : IContext
{
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<int> _TextCoins = new();
    readonly ContextSetter<int> _TextGems = new();
    readonly ContextSetter<string> _PlayerName = new();

    readonly MainMenuUIBinding _binding;

    public UITopBar(MainMenuUIBinding root) => _binding = root;

    public bool Visible { set => _Visible.Value = value; }

    public void RefreshCurrency()
    {
        var profile = PlayerProfile.Instance;
        _TextCoins.Value = profile.coins;
        _TextGems.Value = profile.gems;
        _PlayerName.Value = profile.displayName ?? "";
    }
}
