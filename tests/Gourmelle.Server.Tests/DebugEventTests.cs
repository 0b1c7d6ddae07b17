/*
 * Sends debug events as a player and checks what they change in scenes, balances, the first-time
 * flow, results, rows and files. Since xUnit makes a new instance of the class for each test, each
 * one gets its own server and its own Ann from InitializeAsync, and DisposeAsync stops that server
 * afterwards. Most checks go through the API as a client would see them; the removal test also
 * reads the database and the data folder.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;
using S = com.quorvane.contracts.SceneStateValue;

namespace com.quorvane.server.tests;

/// <summary>What each debug event does when the server allows them.</summary>
public sealed class DebugEventTests : IAsyncLifetime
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
    /// Reads the scene states from the account in the order the server sends them. The assertions
    /// compare by position, so they rely on tarts, drinks, icecream, roast, soon.
    /// </summary>
    private async Task<List<int>> States() =>
        (await _ann.AccountAsync())["scriptData"]!["sceneStates"]!.AsArray().Select(s => s!["state"]!.GetValue<int>()).ToList();

    [Fact]
    public async Task SetCompletedScenesUnlocksTheListedAndLocksTheRest()
    {
        // "soon" is asked for as well, yet must stay Unavailable: the event can't open a scene
        // that isn't there to play.
        var all = new JsonArray("tarts", "drinks", "icecream", "roast", "soon");
        (await _ann.EventAsync(EventKeys.DebugSetCompletedScenes, new JsonObject { ["SCENES"] = all })).Ok();
        Assert.Equal([(int)S.Unlocked, (int)S.Unlocked, (int)S.Unlocked, (int)S.Unlocked, (int)S.Unavailable], await States());
        (await _ann.EventAsync(EventKeys.DebugSetCompletedScenes, new JsonObject { ["SCENES"] = new JsonArray() })).Ok();
        // An empty list locks tarts too, though a player who starts over has it unlocked.
        Assert.Equal([(int)S.Locked, (int)S.Locked, (int)S.Locked, (int)S.Locked, (int)S.Unavailable], await States());
    }

    [Fact]
    public async Task FinishVotingClosesThePlayersWindowsAtOnce()
    {
        // The clock isn't advanced and the worker isn't run, so only the event can have made the
        // result ready.
        var photo = await _ann.PlateAsync("tarts");
        (await _ann.EventAsync(EventKeys.DebugFinishVoting)).Ok();
        Assert.Equal((int)S.CanClaim, (await _ann.SceneAsync("tarts")).State);
        Assert.True((await _ann.ResultsAsync())[photo]!["isReady"]!.GetValue<bool>());
    }

    [Fact]
    public async Task AddCurrencyAddsTheDebugAmounts()
    {
        (await _ann.EventAsync(EventKeys.DebugAddCurrency)).Ok();
        // A joined player holds 1000 coins and 20 gems, so the event adds 1000 coins and 50 gems.
        Assert.Equal((2000, 70), await _ann.BalancesAsync());
    }

    [Fact]
    public async Task ResetProfileStartsOverButKeepsThePhotos()
    {
        // Two strawberries are put on the plate before the reset, so the balance check below
        // starts from an account that has already been played with.
        var photo = await _ann.PlateAsync("tarts", new JsonObject { ["strawberry"] = 2 });
        // what the client sends first is refused, the reset clears the name itself
        Assert.Equal(ErrorCodes.BadDisplayName, (await _ann.PostAsync(ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = "" })).ErrorCode);
        (await _ann.EventAsync(EventKeys.DebugResetProfile)).Ok();
        var account = await _ann.AccountAsync();
        Assert.Equal("", account["displayName"]!.GetValue<string>());
        Assert.Equal((1000, 20), await _ann.BalancesAsync());
        Assert.Equal((int)FtueStateValue.None, await _ann.FtueAsync());
        Assert.Equal([(int)S.Unlocked, (int)S.Locked, (int)S.Locked, (int)S.Locked, (int)S.Unavailable], await States());
        // The earlier photo is still among the results, although the account's progress is back at
        // the start.
        Assert.True((await _ann.ResultsAsync()).ContainsKey(photo));

        // the first-time flow counts plates afresh
        (await _ann.PostAsync(ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = "Ann" })).Ok();
        // This is Ann's second stored photo but the first since the reset. If the old one were
        // counted, the flow would see two plates instead of one.
        await _ann.PlateAsync("tarts");
        Assert.Equal((int)FtueStateValue.FirstPlateDone, await _ann.FtueAsync());
    }

    [Fact]
    public async Task RemoveMetaDeletesThePhotosWithTheirVotesAndFiles()
    {
        // Bob supplies the other photo of the pair and Cid votes, since the removal must also take
        // votes that someone else cast on Ann's photo.
        var bob = await _server.NewPlayer().JoinAsync("Bob");
        var cid = await _server.NewPlayer().JoinAsync("Cid");
        await _ann.PlateAsync("tarts");
        var bobs = await bob.PlateAsync("tarts");
        await cid.VoteWholeSetAsync();
        await _server.RunWorkerAsync();
        // Counted before the removal, so that the check below can expect exactly one file fewer:
        // Ann's goes and Bob's stays.
        var files = Directory.GetFiles(Path.Combine(_server.DataDir, "files"), "*.jpg", SearchOption.AllDirectories).Length;

        (await _ann.EventAsync(EventKeys.DebugRemoveMeta, new JsonObject { ["COMMIT"] = "true" })).Ok();
        Assert.Empty(await _ann.ResultsAsync());
        Assert.Equal((int)S.Unlocked, (await _ann.SceneAsync("tarts")).State);
        Assert.Equal(files - 1, Directory.GetFiles(Path.Combine(_server.DataDir, "files"), "*.jpg", SearchOption.AllDirectories).Length);
        // The worker recounts the photo counters from the votes, so it has to run before
        // Comparisons is read.
        await _server.RunWorkerAsync();
        await using var db = _server.Db();
        Assert.Equal(0, await db.Votes.CountAsync());
        // No votes are left at this point, so this amounts to Bob's Comparisons being back at 0.
        Assert.Equal(0, (await db.Photos.SingleAsync(p => p.Id == bobs)).Comparisons - (await db.Votes.CountAsync()));
        Assert.True(await db.Photos.AnyAsync(p => p.Id == bobs));
    }
}
