using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The main menu's tab bar: Plate, Vote and Results, with a badge on the last two. Vote and Results
/// open only once the first-time flow has got that far; before, they say what is still to do.
/// </summary>
public partial class UIMenuNavigation : IContext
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

    public const int PLATE_TAB = 0, VOTE_TAB = 1, RESULTS_TAB = 2;

    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<int> _ActiveItem = new();
    readonly ContextSetter<bool> _VisibleNotifyVote = new();
    readonly ContextSetter<bool> _VisibleNotifyResults = new();

    readonly MainMenuUIBinding _binding;

    public UIMenuNavigation(MainMenuUIBinding root) => _binding = root;

    public bool Visible { set => _Visible.Value = value; }
    public int ActiveItem { set => _ActiveItem.Value = value; }
    public bool VisibleNotifyVote { set => _VisibleNotifyVote.Value = value; }
    public bool VisibleNotifyResults { set => _VisibleNotifyResults.Value = value; }

    public void OnPressedPlate()
    {
        _binding.HideVoteAndResults();
        _binding.SceneSelectPanel.Refresh(true);
        ActiveItem = PLATE_TAB;
    }

    public void OnPressedVote()
    {
        if (PlayerProfile.Instance.CurrentFTUEState > PlayerProfile.FTUEState.ResultsShown)
        {
            _binding.SceneSelectPanel.Visible = false;
            _binding.ShowVote();
            ActiveItem = VOTE_TAB;
        }
        else _binding.Popup.Show(Libraries.StaticStrings.StringLibrary["FTUE_WARN_VOTE"], "OK", null);
    }

    public void OnPressedResults()
    {
        if (PlayerProfile.Instance.CurrentFTUEState > PlayerProfile.FTUEState.UnlockAnimationDone)
        {
            _binding.SceneSelectPanel.Visible = false;
            _binding.ShowResults();
            ActiveItem = RESULTS_TAB;
        }
        else _binding.Popup.Show(Libraries.StaticStrings.StringLibrary["FTUE_WARN_RESULTS"], "OK", null);
    }
}
