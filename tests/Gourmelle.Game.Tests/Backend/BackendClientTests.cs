/*
 * Plays whole account flows through the backend client: signing in, uploading and voting on
 * plates, debug events, and losing and regaining the connection. A test starts a GameServer, makes
 * a client for its address and mostly signs in before sending events, since account requests need
 * a token. A change made on the server shows in PlayerProfile only after RefreshAccountData, so
 * checks of the profile follow a refresh. Pushed messages arrive on their own time and are waited
 * for with WaitUntil, and many callbacks record their thread to show that they run on the test's
 * own.
 */
using System.Text.Json.Nodes;
using com.quorvane.engine.net;
using com.quorvane.engine.platform;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;
using Gourmelle.Game.Tests.Backend.Support;
using static com.quorvane.foodgame.PlayerProfile;

namespace Gourmelle.Game.Tests.Backend;

/// <summary>The client against the real server, in process on loopback, driven frame by frame.</summary>
public sealed class BackendClientTests : BackendTest
{
    /// <summary>
    /// Read inside a callback this gives the callback's thread, and read in an assertion the test's
    /// thread, so equal numbers show that the event was raised on the test's thread.
    /// </summary>
    static int Thread => Environment.CurrentManagedThreadId;

    static SceneDefinition Scene(string name) => Libraries.SceneLibrary.GetByName(name)!;

    /// <summary>
    /// Refreshes first, so the state returned is the server's and not a mark made locally, as
    /// SetShowSceneState makes one. It needs a signed-in client and fails, naming the scene, when
    /// the profile does not hold that id.
    /// </summary>
    SceneState ServerState(string sceneId)
    {
        Ok(RefreshAccountData(), "a refresh");
        Assert.True(TryGetSceneState(sceneId, out var s), sceneId);
        return s.state;
    }

    [Fact]
    public void ADeviceSignsInOnceAndItsCredentialsStayInTheDataFolderAndOutOfTheLog()
    {
        using var log = Log.Capture();
        using var server = GameServer.Start();
        var changes = new List<(bool available, int thread)>();
        var first = Client(Quick(server.BaseAddress));
        // Added before the first wait, so the change to available cannot be missed.
        first.AvailabilityChanged += a => changes.Add((a, Thread));
        WaitUntil(() => first.Available, "the client to become available");
        Assert.Equal(new[] { (true, Thread) }, changes);
        // Being available and being signed in are separate: the server can be reached before the
        // device has an account.
        Assert.False(first.Authenticated);

        var signIn = Ok(first.DeviceAuthenticationAsync());
        Assert.True(signIn.NewPlayer);
        Assert.Equal("", signIn.DisplayName);
        Assert.False(string.IsNullOrEmpty(signIn.UserId));
        // The client keeps the token for itself: it is taken out of both the raw text and the
        // parsed data of the reply.
        Assert.DoesNotContain("authToken", signIn.JSONString);
        Assert.Null(signIn.BaseData.GetString("authToken"));
        Assert.True(first.Authenticated);

        // The file holds one device id and a set of tokens by name, of which this client uses the
        // one called test.
        string file = Path.Combine(Application.persistentDataPath, DeviceCredentials.FILE_NAME);
        var stored = JsonNode.Parse(File.ReadAllText(file))!;
        string deviceId = stored["deviceId"]!.GetValue<string>();
        string token = stored["tokens"]!["test"]!.GetValue<string>();
        // Only the owner may read or write the file. Windows has no such mode and the call would
        // throw there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        first.Dispose();

        // the next run of the game: signed in from the start, the same account
        var second = Client(Quick(server.BaseAddress));
        // True before any frame has run, so the token is read from the file while the client is
        // being made.
        Assert.True(second.Authenticated);
        WaitUntil(() => second.Available, "the push connection of the signed-in device");
        var again = Ok(second.DeviceAuthenticationAsync());
        Assert.False(again.NewPlayer);
        Assert.Equal(signIn.UserId, again.UserId);
        // The file is read again because signing in may replace the token. The device id has to
        // stay the same, as it is what leads back to the same account.
        var restored = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal(deviceId, restored["deviceId"]!.GetValue<string>());
        string newToken = restored["tokens"]!["test"]!.GetValue<string>();

        // The log file is a separate output from the captured entries, so both are searched, for
        // the old token as well as the new one.
        string logFile = File.ReadAllText(Path.Combine(Application.persistentDataPath, "gourmelle.log"));
        foreach (var secret in new[] { deviceId, token, newToken })
        {
            Assert.DoesNotContain(log.entries, e => e.message.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, logFile, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void APlateGoesFromTheRefreshThroughItsUploadToTheStoredRecord()
    {
        using var server = GameServer.Start();
        var client = Client(Quick(server.BaseAddress));
        SignIn(client, "Ann");
        var refreshed = new List<(bool hasErrors, int thread)>();
        onRefresh += r => refreshed.Add((r.HasErrors, Thread));

        var account = Ok(RefreshAccountData());
        var p = Instance;
        Assert.Equal(("Ann", 1000, 20, FTUEState.None), (p.displayName, p.coins, p.gems, p.CurrentFTUEState));
        Assert.Equal(account.UserId, p.userId);
        Assert.Equal(new[] { "tarts", "drinks", "icecream", "roast", "brunch" }, p.sceneStates.Select(s => s.id));
        // A new account shows three cases: the first scene is open, the next is locked until a
        // plate is stored, and brunch is not on offer.
        Assert.Equal(SceneState.Unlocked, GetSceneLockState(Scene("tarts")));
        Assert.Equal(SceneState.Locked, GetSceneLockState(Scene("drinks")));
        Assert.Equal(SceneState.Unavailable, GetSceneLockState(Scene("brunch")));
        Assert.Equal(new[] { (false, Thread) }, refreshed);

        // Entering the event is enough to move the tutorial state from None to TutorialDone, but
        // the profile learns of it only through the refresh that follows.
        Ok(BackendEvents.EnterEventAsync("tarts"), "ENTER_EVENT");
        Ok(RefreshAccountData());
        Assert.Equal(FTUEState.TutorialDone, Instance.CurrentFTUEState);

        // the upload: an address, a plain form post, then the pushed message naming the stored file
        var address = Ok(client.UploadAddressAsync());
        Assert.StartsWith(server.BaseAddress.AbsoluteUri, address.Url);
        var uploads = new List<(string? id, int thread)>();
        // Added before the photo is posted, because the pushed message does not wait for the reply
        // to the post to be read.
        client.UploadCompleteReceived += m => uploads.Add((m.UploadId, Thread));
        using var post = PostPhoto(address.Url!);
        Assert.Equal(WebRequestResult.Success, post.result);
        string uploadId = JsonNode.Parse(post.text)!["uploadId"]!.GetValue<string>();
        WaitUntil(() => uploads.Count > 0, "the upload-complete message");
        Assert.Equal(new[] { ((string?)uploadId, Thread) }, uploads);

        // The record names the upload, so it can be made only once the upload id is known. An
        // ingredient may appear twice, as blueberries does. The 25 is taken from the coins, as the
        // balance below shows.
        var record = BackendEvents.CreatePhotoData("tarts", Scene("tarts").displayTitle, null,
            new[] { "blueberries", "mint_leaves", "blueberries" }, 95.9, uploadId, 25, 0);
        var stored = Ok(BackendEvents.StorePhotoDataAsync(record), "STORE_PHOTO_DATA_V2");
        Assert.False(string.IsNullOrEmpty(stored.ScriptData!.GetString("uuid")));

        Assert.Equal(SceneState.VotingTimed, ServerState("tarts"));
        // Instance is read again after the refresh, so the checks hold whether a refresh replaces
        // the profile object or updates it.
        p = Instance;
        // The scene is found although its id is tarts in small letters, so this lookup ignores
        // case.
        Assert.True(TryGetSceneState("TARTS", out var tarts) && tarts.submitTime > 0);
        // The stored plate moves drinks from Locked to Ready only. It becomes Unlocked once the
        // unlock has been shown, further down.
        Assert.Equal(SceneState.Ready, GetSceneLockState(Scene("drinks")));
        Assert.Equal(FTUEState.FirstPlateDone, p.CurrentFTUEState);
        // 1000 at the start, less 25 spent, plus 100 for the plate, makes 1075.
        Assert.Equal(1000 - 25 + 100, p.coins);

        // the unlock is shown: marked at once, reported to the server
        SetShowSceneState(Scene("drinks"));
        Assert.Equal(SceneState.Unlocked, GetSceneLockState(Scene("drinks")));
        // The report to the server runs in the background, so the state is asked for repeatedly.
        // Asking through ServerState refreshes each time, which keeps the local mark from
        // satisfying the condition too early.
        WaitUntil(() => ServerState("drinks") == SceneState.Unlocked, "the server to unlock drinks", maxFrames: 200);
        Assert.All(refreshed, r => Assert.Equal((false, Thread), r));
    }

    [Fact]
    public void VotesResultsClaimsAndPushedScriptMessagesReachTheMainThread()
    {
        using var server = GameServer.Start();
        // Two other players enter the same scene first, because the vote offered to Ann is between
        // plates that are not her own.
        foreach (var name in new[] { "Mira", "Kofi" })
        {
            var other = OtherPlayer(server.BaseAddress);
            SignIn(other, name);
            Plate(other, "tarts", "blueberries");
        }
        var client = Client(Quick(server.BaseAddress));
        SignIn(client, "Ann");
        string mine = Plate(client, "tarts", "blueberries");

        var items = Ok(BackendEvents.GetVoteItemsAsync(), "GET_VOTE_ITEMS_SL").ScriptData!.GetDataList("items")!;
        var pair = Assert.Single(items);
        BackendData a = pair.GetData("voteA")!, b = pair.GetData("voteB")!;
        // Either plate may come as voteA, so the names are sorted before they are compared.
        Assert.Equal(new[] { "Kofi", "Mira" }, new[] { a.GetString("nameID"), b.GetString("nameID") }.Order());
        Assert.InRange(a.GetFloat("starRating")!.Value, 0f, 5f);

        // The vote item carries only an id for the photo. The client has to turn it into an
        // address before the picture can be downloaded.
        var file = Ok(client.UploadedFileAsync(a.GetString("photoImageID")!), "the uploaded file");
        Assert.True(file.Size > 0);
        using (var download = WebRequest.GetTexture(file.Url!))
        {
            Await(download.SendAsync(), "the photo download");
            Assert.Equal(WebRequestResult.Success, download.result);
            Assert.Equal((64, 64), (download.texture!.width, download.texture.height));
        }
        Ok(BackendEvents.AddVoteAsync(a.GetString("uuid")!, b.GetString("uuid")!), "ADD_VOTE");

        var results = Ok(BackendEvents.GetResultsAsync(), "GET_RESULTS").ScriptData!;
        // Results are keyed by plate id and hold the player's own plates only: three have been
        // stored, but one key comes back.
        Assert.Equal(new[] { mine }, results.Keys);
        var entry = results.GetData(mine)!;
        Assert.Equal(("tarts", 0, false), (entry.GetString("event"), entry.GetInt("likes"), entry.GetBoolean("isReady")));
        Assert.True(entry.GetDouble("timeStamp") > 0);

        var messages = new List<(string? evt, string? icon, int thread)>();
        // Added before the debug event that causes the messages, so neither can slip past.
        client.ScriptMessageReceived += m => messages.Add((m.Data?.GetString("event"), m.Data?.GetString("icon"), Thread));
        Ok(BackendEvents.DebugFinishVotingAsync(), "DEBUG_FINISH_VOTING");
        WaitUntil(() => messages.Count >= 2, "the pushed script messages");
        // The order matters as well: the request to refresh the profile comes before the notice
        // about the result.
        Assert.Equal(new (string?, string?, int)[] { ("refreshProfile", null, Thread), ("notify", "result", Thread) }, messages);
        Assert.Equal(SceneState.CanClaim, ServerState("tarts"));

        var claim = Ok(BackendEvents.ClaimRewardAsync(mine), "CLAIM_REWARD");
        Assert.NotNull(claim.ScriptData!.GetData("paid"));
        // With that the scene has gone from VotingTimed through CanClaim back to Unlocked. The
        // result itself stays in the list and is marked as claimed.
        Assert.Equal(SceneState.Unlocked, ServerState("tarts"));
        Assert.True(Ok(BackendEvents.GetResultsAsync()).ScriptData!.GetData(mine)!.GetBoolean("claimed"));
    }

    [Fact]
    public void DebugEventsChangeTheAccountAsTheirNamesSay()
    {
        using var server = GameServer.Start();
        var client = Client(Quick(server.BaseAddress));
        SignIn(client, "Ann");
        Plate(client, "tarts");

        Ok(BackendEvents.DebugAddCurrencyAsync(), "DEBUG_ADD_CURRENCY");
        Ok(RefreshAccountData());
        // 1000 at the start, 100 for the plate and 1000 from the debug event make 2100 coins, and
        // 20 + 50 make 70 gems.
        Assert.Equal((1000 + 100 + 1000, 20 + 50), (Instance.coins, Instance.gems));

        Ok(BackendEvents.DebugSetCompletedScenesAsync(Libraries.SceneLibrary.Scenes.Select(s => s.name)), "DEBUG_SET_COMPLETED_SCENES");
        Ok(RefreshAccountData());
        // Tarts keeps VotingTimed because its plate is still being voted on, and brunch stays
        // Unavailable whatever is marked as completed.
        Assert.Equal(new[] { SceneState.VotingTimed, SceneState.Unlocked, SceneState.Unlocked, SceneState.Unlocked, SceneState.Unavailable },
            Instance.sceneStates.Select(s => s.state));
        // An empty list is not ignored: it locks the four playable scenes, including tarts, which
        // is open on a new account.
        Ok(BackendEvents.DebugSetCompletedScenesAsync(Array.Empty<string>()), "DEBUG_SET_COMPLETED_SCENES");
        Ok(RefreshAccountData());
        Assert.Equal(new[] { SceneState.Locked, SceneState.Locked, SceneState.Locked, SceneState.Locked, SceneState.Unavailable },
            Instance.sceneStates.Select(s => s.state));

        Ok(BackendEvents.DebugRemoveMetaAsync(), "DEBUG_REMOVE_META");
        Assert.Equal(0, Ok(BackendEvents.GetResultsAsync()).ScriptData!.Count);

        Ok(BackendEvents.DebugResetProfileAsync(), "DEBUG_RESET_PROFILE");
        Ok(RefreshAccountData());
        // The 2100 coins are back at the starting 1000, and the name and tutorial progress are
        // gone.
        Assert.Equal(("", 1000, FTUEState.None), (Instance.displayName, Instance.coins, Instance.CurrentFTUEState));
    }

    [Fact]
    public void UserNameAccountsRegisterAndSignInWithTheirOwnPassword()
    {
        using var server = GameServer.Start();
        var client = Client(Quick(server.BaseAddress));
        WaitUntil(() => client.Available, "the client to become available");

        // Has to run before the registration below, which creates an account with this very name
        // and password.
        var unknown = Await(client.AuthenticationAsync("ann_plates", "anns-own-secret"), "sign-in of an unknown name");
        Assert.True(unknown.HasErrors);
        Assert.True(unknown.Errors!.ContainsKey("DETAILS"));
        Assert.False(client.Authenticated);

        var registered = Ok(client.RegistrationAsync("ann_plates", "anns-own-secret", "Ann"));
        Assert.Equal((true, "Ann"), (registered.NewPlayer, registered.DisplayName));
        Assert.True(client.Authenticated);
        // The name differs from the registered one only in case and is still refused, with the
        // reason given under USERNAME.
        var taken = Await(client.RegistrationAsync("ANN_PLATES", "another-secret", "Ann"), "a taken name");
        Assert.False(string.IsNullOrEmpty(taken.Errors!.GetString("USERNAME")));
        // Bob has to exist so that the password tried next is a valid one, only for a different
        // account.
        Ok(client.RegistrationAsync("bob_plates", "bobs-own-secret", "Bob"));

        // knowing the name, or another account's password, does not open the account
        var wrong = Await(client.AuthenticationAsync("ann_plates", "bobs-own-secret"), "sign-in with a wrong password");
        Assert.Equal("bad_credentials", wrong.Errors!.GetString("code"));
        var signIn = Ok(client.AuthenticationAsync("ann_plates", "anns-own-secret"));
        // Signing in by name leaves NewPlayer null, whereas registration sets it to true and a
        // returning device gets false.
        Assert.Equal((registered.UserId, (bool?)null), (signIn.UserId, signIn.NewPlayer));
        Assert.Equal("Ann", Ok(client.AccountDetailsAsync()).DisplayName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AvailabilityTurnsFalseWhenTheServerStopsAndTrueWhenItComesBack(bool signedIn)
    {
        using var server = GameServer.Start();
        var client = Client(Quick(server.BaseAddress));
        if (signedIn) SignIn(client, "Ann");
        // Waiting before the handler is added keeps the first change to available out of the list.
        WaitUntil(() => client.Available, "the client to become available");
        var changes = new List<(bool available, int thread)>();
        client.AvailabilityChanged += a => changes.Add((a, Thread));

        server.Stop();
        WaitUntil(() => !client.Available, "the loss to be noticed");
        Assert.Equal(new[] { (false, Thread) }, changes);
        // A request made while the server is down still completes, with an error reply instead of
        // an exception. Its JSON text repeats the same error inside an outer error object.
        var meanwhile = Await(client.AccountDetailsAsync(), "a request to the stopped server");
        Assert.True(meanwhile.HasErrors);
        Assert.Equal("timeout", meanwhile.Errors!.GetString("error"));
        Assert.Equal("{\"error\":{\"error\":\"timeout\"}}", meanwhile.JSONString);

        server.StartAgain();
        // Nothing is called on the client here: it finds the returned server by itself.
        WaitUntil(() => client.Available, "the client to reconnect");
        Assert.Equal(new[] { (false, Thread), (true, Thread) }, changes);
        // Losing the connection does not sign the player out, nor does regaining it sign anyone
        // in.
        Assert.Equal(signedIn, client.Authenticated);
        if (signedIn) Assert.Equal("Ann", Ok(client.AccountDetailsAsync()).DisplayName);
    }

    [Fact]
    public void AResetDropsTheConnectionAndConnectsAgain()
    {
        using var server = GameServer.Start();
        var client = Client(Quick(server.BaseAddress));
        SignIn(client, "Ann");
        WaitUntil(() => client.Available, "the push connection");
        var changes = new List<bool>();
        client.AvailabilityChanged += changes.Add;

        client.Reset();
        // No frame is run between the reset and these checks, so the loss is set and reported
        // before Reset returns.
        Assert.False(client.Available);
        Assert.Equal(new[] { false }, changes);
        WaitUntil(() => client.Available, "the connection to come back");
        Assert.Equal(new[] { false, true }, changes);

        // the new push connection carries messages
        Plate(client, "tarts");
        // The second reset finds the client already unavailable and reports nothing, so the pair
        // adds one false and one true, making four entries and not five.
        client.Reset();
        client.Reset();
        WaitUntil(() => client.Available, "the connection after two resets");
        Assert.Equal(new[] { false, true, false, true }, changes);
    }

    [Fact]
    public void ATokenTheServerRefusesIsForgotten()
    {
        using var server = GameServer.Start();
        var folder = Application.persistentDataPath;
        // Written before the client is made, as the tokens are read at that point. The second
        // token is there to show that only the refused one is removed.
        File.WriteAllText(Path.Combine(folder, DeviceCredentials.FILE_NAME),
            "{\"deviceId\":\"gd-an-old-device-of-this-test\",\"tokens\":{\"test\":\"a-token-from-another-server-0000000000000000\",\"other\":\"kept\"}}");
        var client = Client(Quick(server.BaseAddress));
        // At this stage Authenticated says only that a token is stored, not that the server
        // accepts it.
        Assert.True(client.Authenticated);

        // the push connection is refused: the token goes, the server is still there
        WaitUntil(() => client.Available, "the client to become available");
        Assert.False(client.Authenticated);
        var refused = Await(client.AccountDetailsAsync(), "account details without a token");
        // A server that answers but refuses gives status 401 with a code, unlike the timeout error
        // of a stopped server.
        Assert.Equal((true, 401, "unauthorized"), (refused.HasErrors, refused.StatusCode, refused.Errors!.GetString("code")));

        var signIn = Ok(client.DeviceAuthenticationAsync());
        // The device id from the file is unknown to this server, so the sign-in creates an
        // account.
        Assert.True(signIn.NewPlayer);
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, DeviceCredentials.FILE_NAME)))!;
        // Forgetting the token leaves the rest of the file alone: the device id and the token
        // stored under the other name are still there after the new sign-in.
        Assert.Equal("gd-an-old-device-of-this-test", stored["deviceId"]!.GetValue<string>());
        Assert.Equal("kept", stored["tokens"]!["other"]!.GetValue<string>());
    }
}
