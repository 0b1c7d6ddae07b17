/*
 * Tests FtueProgression.Advance directly with plain values, without a server. Each row of Steps
 * gives a state, a trigger and the facts about the player, together with the state that must
 * follow; Advance packs the facts into FtueFacts and compares. NeverGoesBack then runs states and
 * triggers against a range of plate counts, including combinations that the table leaves out, and
 * checks only the direction of the move.
 */
using com.quorvane.server.accounts;
using F = com.quorvane.contracts.FtueStateValue;
using T = com.quorvane.server.accounts.FtueTrigger;

namespace com.quorvane.server.tests;

/// <summary>The first-time flow's rules, one row per step and per out-of-order path.</summary>
public class FtueProgressionTests
{
    /// <summary>
    /// Triggers travel as int and are cast back in the test. A claimed plate of 0 means that
    /// nothing was claimed, so only the RewardClaimed rows carry another number. Rows that differ
    /// in one value show what a step depends on: in ThirdPlateDone, claiming plate 2 changes
    /// nothing while claiming plate 3 leads to ThirdPlateClaimed. Steps can also be skipped, as
    /// when a second photo moves FirstPlateDone straight to SecondPlateDone.
    /// </summary>
    public static TheoryData<F, int, int, bool, int, bool, F> Steps => new()
    {
        // state, trigger, plates, ready result shown, claimed plate, fourth ready → next
        { F.None, (int)T.EnterEvent, 0, false, 0, false, F.TutorialDone },
        { F.TutorialDone, (int)T.EnterEvent, 0, false, 0, false, F.EnteredScene },
        { F.None, (int)T.UnlockScene, 0, false, 0, false, F.None },
        { F.TutorialDone, (int)T.PhotoStored, 1, false, 0, false, F.FirstPlateDone },
        { F.EnteredScene, (int)T.PhotoStored, 1, false, 0, false, F.FirstPlateDone },
        { F.EnteredScene, (int)T.EnterEvent, 0, false, 0, false, F.EnteredScene },
        { F.FirstPlateDone, (int)T.EnterEvent, 1, false, 0, false, F.FirstPlateDone },
        { F.FirstPlateDone, (int)T.UnlockScene, 1, false, 0, false, F.UnlockAnimationDone },
        { F.UnlockAnimationDone, (int)T.PhotoStored, 2, false, 0, false, F.SecondPlateDone },
        { F.FirstPlateDone, (int)T.PhotoStored, 2, false, 0, false, F.SecondPlateDone },
        { F.SecondPlateDone, (int)T.ResultsViewed, 2, false, 0, false, F.SecondPlateDone },
        { F.SecondPlateDone, (int)T.ResultsViewed, 2, true, 0, false, F.ResultsShown },
        // collecting a result that the list still showed counting down is seeing it
        { F.SecondPlateDone, (int)T.RewardClaimed, 2, false, 1, false, F.ResultsShown },
        { F.ResultsShown, (int)T.PhotoStored, 3, false, 0, false, F.ThirdPlateDone },
        { F.SecondPlateDone, (int)T.PhotoStored, 3, false, 0, false, F.ThirdPlateDone },
        { F.ThirdPlateDone, (int)T.RewardClaimed, 3, false, 2, false, F.ThirdPlateDone },
        { F.ThirdPlateDone, (int)T.RewardClaimed, 3, false, 3, false, F.ThirdPlateClaimed },
        { F.ThirdPlateDone, (int)T.VoteSetFinished, 3, false, 0, false, F.VotingComplete },
        { F.ThirdPlateClaimed, (int)T.VoteSetFinished, 3, false, 0, false, F.VotingComplete },
        { F.VotingComplete, (int)T.PhotoStored, 4, false, 0, false, F.ForthPlateDone },
        { F.ThirdPlateClaimed, (int)T.PhotoStored, 4, false, 0, false, F.ForthPlateDone },
        // a fourth photo before the first vote set: the set still counts, then the plate catches up
        { F.ThirdPlateDone, (int)T.PhotoStored, 4, false, 0, false, F.ThirdPlateDone },
        { F.ThirdPlateDone, (int)T.VoteSetFinished, 4, false, 0, false, F.ForthPlateDone },
        { F.ForthPlateDone, (int)T.VoteSetFinished, 4, false, 0, false, F.WaitingForVote },
        { F.ForthPlateDone, (int)T.ResultsViewed, 4, false, 0, false, F.WaitingForVote },
        { F.ForthPlateDone, (int)T.VoteSetFinished, 4, false, 0, true, F.Finished },
        { F.WaitingForVote, (int)T.ResultReady, 4, false, 0, false, F.WaitingForVote },
        { F.WaitingForVote, (int)T.ResultReady, 4, false, 0, true, F.Finished },
        { F.Finished, (int)T.RewardClaimed, 4, false, 3, true, F.Finished },
        // collecting the fourth result keeps the end question for the tables the player goes back to
        { F.Finished, (int)T.RewardClaimed, 4, false, 4, true, F.Finished },
        { F.Finished, (int)T.EnterEvent, 4, false, 0, true, F.ShownEnd },
        { F.ShownEnd, (int)T.PhotoStored, 9, false, 0, true, F.ShownEnd },
    };

    /// <summary>
    /// A row covers a single call, so a longer path is checked as several rows. With four plates,
    /// for example, ThirdPlateDone stays put on PhotoStored, and a later VoteSetFinished takes it
    /// to ForthPlateDone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Advance(F state, int trigger, int plates, bool readyShown, int claimedPlate, bool fourthReady, F expected) =>
        Assert.Equal(expected, FtueProgression.Advance(state, (T)trigger, new FtueFacts(plates, readyShown, claimedPlate, fourthReady)));

    [Fact]
    public void NeverGoesBack()
    {
        // Enumerating the enums brings a newly added state or trigger under this rule without a
        // change here.
        foreach (var state in Enum.GetValues<F>())
        foreach (var trigger in Enum.GetValues<T>())
        foreach (var plates in new[] { 0, 1, 2, 3, 4, 7 })
        {
            // The other facts are held at values that favour moving on: a ready result shown,
            // plate 3 claimed and the fourth ready.
            var next = FtueProgression.Advance(state, trigger, new FtueFacts(plates, true, 3, true));
            // Compares the numeric values of the enum, so its members must stay numbered in the
            // order of the flow. Staying in the same state passes.
            Assert.True(next >= state, $"{state} + {trigger} with {plates} plates went back to {next}");
        }
    }
}
