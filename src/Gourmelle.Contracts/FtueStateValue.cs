/*
 * Numbers the first-time-flow states, which AccountScriptData.FtueState carries as a plain int, so
 * renumbering a member changes what existing clients read.
 */
namespace com.quorvane.contracts;

/// <summary>Wire values of the first-time-flow state ("ftue_state").</summary>
public enum FtueStateValue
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
