namespace com.quorvane.foodgame;

public sealed partial class PlayerProfile
{
    /// <summary>
    /// The first-time flow, in order (stored as a 32-bit integer). Only the server moves it; the client
    /// compares states by value.
    /// </summary>
    public enum FTUEState
    {
        None = 0,
        TutorialDone = 1,
        EnteredScene = 2,
        FirstPlateDone = 3,
        UnlockAnimationDone = 4,
        SecondPlateDone = 5,
        ResultsShown = 6,
        ThirdPlateDone = 7,
        ThirdPlateClaimed = 8,
        VotingComplete = 9,
        ForthPlateDone = 10,
        WaitingForVote = 11,
        Finished = 12,
        ShownEnd = 13,
    }
}
