/*
 * Walks one player through plates, voting and claims, and checks after each step both how far the
 * tutorial state has moved and which tables have opened. xUnit makes a new instance of the class
 * for each test, so InitializeAsync gives every test its own server and a newly joined player. The
 * tests all start from TwoPlatesAndVotingClosed and then take different ways on to the third or
 * fourth table.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using F = com.quorvane.contracts.FtueStateValue;
using S = com.quorvane.contracts.SceneStateValue;

namespace com.quorvane.server.tests;

/// <summary>
/// The tables open in the order their entry texts promise: the first plate opens the second, the first results
/// seen the third, the first vote set the fourth; results fetched ahead are not results seen.
/// </summary>
public sealed class SceneOpeningTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _ann = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _ann = await _server.NewPlayer().JoinAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The array leaves out the first table, so index 0 is the second table, 1 the third and 2 the
    /// fourth.
    /// </summary>
    private async Task<S[]> States() =>
        [
            (S)(await _ann.SceneAsync(Content.Second)).State,
            (S)(await _ann.SceneAsync(Content.Third)).State,
            (S)(await _ann.SceneAsync(Content.Fourth)).State,
        ];

    /// <summary>
    /// Returns the id of the first table's photo, which callers need to claim it. It leaves voting
    /// closed and no result seen or claimed, with the tutorial at SecondPlateDone and the third
    /// table still locked.
    /// </summary>
    private async Task<string> TwoPlatesAndVotingClosed()
    {
        var first = await _ann.PlateAsync(Content.First);
        Assert.Equal([S.Ready, S.Locked, S.Locked], await States());
        (await _ann.EventAsync(EventKeys.UnlockScene, new JsonObject { ["SCENE_ID"] = Content.Second })).Ok();
        await _ann.PlateAsync(Content.Second);
        // a first photo at the second table opens nothing by itself
        Assert.Equal([S.VotingTimed, S.Locked, S.Locked], await States());
        (await _ann.EventAsync(EventKeys.DebugFinishVoting)).Ok();
        Assert.Equal(F.SecondPlateDone, (F)await _ann.FtueAsync());
        return first;
    }

    [Fact]
    public async Task Results_fetched_ahead_move_nothing_and_results_seen_open_the_third_table()
    {
        await TwoPlatesAndVotingClosed();
        // Both photos' results come back here, so the unchanged state below is due to PRELOAD and
        // not to an empty answer.
        var ahead = (await _ann.EventAsync(EventKeys.GetResults, new JsonObject { ["PRELOAD"] = "true" })).Ok().ScriptData;
        Assert.Equal(2, ahead.Count);
        Assert.Equal(F.SecondPlateDone, (F)await _ann.FtueAsync());
        Assert.Equal(S.Locked, (await States())[1]);

        await _ann.ResultsAsync();
        Assert.Equal(F.ResultsShown, (F)await _ann.FtueAsync());
        Assert.Equal([S.CanClaim, S.Ready, S.Locked], await States());
    }

    [Fact]
    public async Task A_result_collected_unseen_in_a_list_opens_the_third_table_too()
    {
        // No results are fetched before this claim, so the claim alone has to move the tutorial to
        // ResultsShown.
        var first = await TwoPlatesAndVotingClosed();
        (await _ann.ClaimAsync(first)).Ok();
        Assert.Equal(F.ResultsShown, (F)await _ann.FtueAsync());
        Assert.Equal(S.Ready, (await States())[1]);
    }

    [Fact]
    public async Task The_first_vote_set_opens_the_fourth_table()
    {
        var first = await TwoPlatesAndVotingClosed();
        (await _ann.ClaimAsync(first)).Ok();
        await _ann.PlateAsync(Content.First);
        Assert.Equal(F.ThirdPlateDone, (F)await _ann.FtueAsync());
        Assert.Equal(S.Locked, (await States())[2]);

        // alone on the server there is nothing to judge, which finishes the set
        Assert.Empty(await _ann.VoteItemsAsync());
        // The empty answer to the vote request is what moves the state from ThirdPlateDone to
        // VotingComplete.
        Assert.Equal(F.VotingComplete, (F)await _ann.FtueAsync());
        Assert.Equal(S.Ready, (await States())[2]);
    }

    [Fact]
    public async Task A_fourth_plate_that_went_round_the_vote_set_opens_the_fourth_table_all_the_same()
    {
        var first = await TwoPlatesAndVotingClosed();
        (await _ann.ClaimAsync(first)).Ok();
        // This test never asks for vote items, so the third plate is closed and claimed with the
        // vote set still undone.
        var third = await _ann.PlateAsync(Content.First);
        (await _ann.EventAsync(EventKeys.DebugFinishVoting)).Ok();
        (await _ann.ClaimAsync(third)).Ok();
        Assert.Equal(F.ThirdPlateClaimed, (F)await _ann.FtueAsync());
        Assert.Equal(S.Locked, (await States())[2]);

        // The claim left the fourth table locked; this plate is the other way to open it.
        await _ann.PlateAsync(Content.First);
        Assert.Equal(F.ForthPlateDone, (F)await _ann.FtueAsync());
        Assert.Equal(S.Ready, (await States())[2]);
    }
}
