using com.quorvane.contracts;
using S = com.quorvane.contracts.FtueStateValue;

namespace com.quorvane.server.accounts;

/// <summary>
/// How the first-time-flow state advances; docs/server-rules.md gives the same rules as a table. The state only
/// ever moves forward. A trigger moves it one step; then the facts catch up on steps the player already made in
/// another order (a second photo before the unlock was shown, a fourth before the vote set, …).
/// </summary>
internal static class FtueProgression
{
    public static S Advance(S state, FtueTrigger trigger, FtueFacts facts)
    {
        var next = Step(state, trigger, facts);
        while (true)
        {
            var caught = CatchUp(next, facts);
            if (caught == next) return next;
            next = caught;
        }
    }

    /// <summary>Whether a finished vote set would move <paramref name="state"/> (most finished sets move nothing).</summary>
    public static bool WaitsForVoteSet(S state) => state is S.ThirdPlateDone or S.ThirdPlateClaimed or S.ForthPlateDone;

    private static S Step(S state, FtueTrigger trigger, FtueFacts facts) => (trigger, state) switch
    {
        (FtueTrigger.EnterEvent, S.None) => S.TutorialDone,
        (FtueTrigger.EnterEvent, S.TutorialDone) when facts.PlateCount == 0 => S.EnteredScene,
        // only a new plating ends it: collecting the fourth result happens on the results screen, where the
        // end question (shown by the tables) was not there to see yet
        (FtueTrigger.EnterEvent, S.Finished) => S.ShownEnd,
        (FtueTrigger.UnlockScene, S.FirstPlateDone) => S.UnlockAnimationDone,
        (FtueTrigger.ResultsViewed, S.SecondPlateDone) when facts.AnyReadyResult => S.ResultsShown,
        // a result collected is a result seen, even when the list showed it still counting down
        (FtueTrigger.RewardClaimed, S.SecondPlateDone) => S.ResultsShown,
        (FtueTrigger.ResultsViewed, S.ForthPlateDone) => S.WaitingForVote,
        (FtueTrigger.RewardClaimed, S.ThirdPlateDone) when facts.ClaimedPlate == 3 => S.ThirdPlateClaimed,
        (FtueTrigger.VoteSetFinished, S.ThirdPlateDone or S.ThirdPlateClaimed) => S.VotingComplete,
        (FtueTrigger.VoteSetFinished, S.ForthPlateDone) => S.WaitingForVote,
        _ => state,
    };

    private static S CatchUp(S state, FtueFacts facts) => state switch
    {
        < S.FirstPlateDone when facts.PlateCount >= 1 => S.FirstPlateDone,
        S.FirstPlateDone or S.UnlockAnimationDone when facts.PlateCount >= 2 => S.SecondPlateDone,
        S.SecondPlateDone or S.ResultsShown when facts.PlateCount >= 3 => S.ThirdPlateDone,
        S.ThirdPlateClaimed or S.VotingComplete when facts.PlateCount >= 4 => S.ForthPlateDone,
        S.WaitingForVote when facts.FourthResultReady => S.Finished,
        _ => state,
    };
}
