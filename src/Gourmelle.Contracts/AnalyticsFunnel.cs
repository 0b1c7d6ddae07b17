namespace com.quorvane.contracts;

/// <summary>
/// The first-time flow as the analytics report counts it: the game's first-time events, in the order
/// a new player meets them, as sent to <see cref="AnalyticsServices.Events"/>. The game's event
/// catalogue is checked against this list by its tests.
/// </summary>
public static class AnalyticsFunnel
{
    public static readonly IReadOnlyList<string> Steps =
    [
        "FTUE01_ENTER_NAME",
        "FTUE02_NAME_COMPLETE",
        "FTUE03_TARTS_START",
        "FTUE04_TARTS_BUBBLES",
        "FTUE05_TARTS_FILTERS",
        "FTUE06_TARTS_FINISH",
        "FTUE11_TARTS_PROFILE_VIEW",
        "FTUE12_TARTS_RESULTS",
        "FTUE07_DRINKS_START",
        "FTUE08_DRINKS_BUBBLES",
        "FTUE09_DRINKS_FILTERS",
        "FTUE10_DRINKS_FINISH",
        "FTUE17_DRINKS_PROFILE_VIEW",
        "FTUE18_DRINKS_RESULTS",
        "FTUE13_VENICE_START",
        "FTUE14_VENICE_BUBBLES",
        "FTUE15_VENICE_FILTERS",
        "FTUE16_VENICE_FINISH",
        "FTUE25_VENICE_PROFILE_VIEW",
        "FTUE26_VENICE_RESULTS",
        "FTUE21_ROASTDINNER_START",
        "FTUE22_ROASTDINNER_BUBBLES",
        "FTUE23_ROASTDINNER_FILTERS",
        "FTUE24_ROASTDINNER_FINISH",
        "FTUE27_ROASTDINNER_PROFILE_VIEW",
        "FTUE28_ROASTDINNER_RESULTS",
        "FTUE19_VOTE_START",
        "FTUE20_VOTE_FINISH",
        "FTUE29_END_OF_GAME_MESSAGE",
        "FTUE30_CLICK_FAKE_SCENE",
    ];
}
