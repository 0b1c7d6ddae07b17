namespace com.quorvane.foodgame.ui;

/// <summary>The main menu's tab bar. Its view-model joins this class with the menu screens.</summary>
public partial class UIMenuNavigation
{
    /// <summary>
    /// A main-menu window, as a locked scene card names it. Not the tab numbers of the bar
    /// (Plate 0, Vote 1, Results 2).
    /// </summary>
    public enum Window
    {
        None = 0,
        Plating = 1,
        Vote = 2,
        Results = 3,
    }
}
