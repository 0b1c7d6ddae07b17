/*
 * Checks how the player profile is replaced, kept and marked as account answers come in from a
 * fake server. Refresh sets the server's next answer, runs the refresh and waits for it, after
 * which the tests read the static Instance and the lookups. Scene states are held as records with
 * an id, a number and a submit time. An unlock is marked locally and reported to the server in the
 * background, so tests that look at the report wait for it.
 */
using com.quorvane.contracts;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;
using Gourmelle.Game.Tests.Backend.Support;
using static com.quorvane.foodgame.PlayerProfile;

namespace Gourmelle.Game.Tests.Profile;

/// <summary>The profile as each account-details answer leaves it, its lookups and its local unlock mark.</summary>
public sealed class PlayerProfileTests : BackendTest
{
    const string Account = "GET /api/v1/account";
    readonly FakeBackend _server = new();

    /// <summary>
    /// Points the client at the fake server before a test runs, so that the refreshes reach its
    /// prepared answers.
    /// </summary>
    public PlayerProfileTests() => Client(Quick(_server.BaseAddress));

    /// <summary>
    /// The name is the one thing set, as that is what the profile compares with the ids of its
    /// records.
    /// </summary>
    static SceneDefinition Scene(string name)
    {
        var def = DataAsset.CreateInstance<SceneDefinition>();
        def.name = name;
        return def;
    }

    /// <summary>
    /// Sets the answer before the refresh starts and returns the response itself, so a test can
    /// look at its errors too.
    /// </summary>
    AccountResponse Refresh(string answer, int status = 200)
    {
        _server.Answer(Account, status, answer);
        return Await(AsGameCode(RefreshAccountData), "the refresh");
    }

    /// <summary>Ann (u1) with 10 coins, 2 gems, <c>ThirdPlateDone</c> and these scene state objects.</summary>
    static string AccountWith(string sceneStates) =>
        "{\"displayName\":\"Ann\",\"userId\":\"u1\",\"currencies\":{\"COINS\":10,\"GEM\":2},\"scriptData\":{\"ftue_state\":7,\"sceneStates\":[" + sceneStates + "]}}";

    /// <summary>
    /// The server is disposed last, so it is still there while the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void ARefreshReplacesTheProfileWithTheAnswerAndPrintsIt()
    {
        var first = Instance;
        Assert.Equal((null, null, 0, 0, FTUEState.None), (first.displayName, first.userId, first.coins, first.gems, first.CurrentFTUEState));
        // A scene without a record reads as Locked, also before the first refresh.
        Assert.Equal(SceneState.Locked, GetSceneLockState(Scene("roast")));

        Refresh(AccountWith("""{"id":"roast","state":5,"submitTime":42}"""));

        var p = Instance;
        // A refresh makes a new object, so code that holds on to an earlier Instance keeps seeing
        // the old values.
        Assert.NotSame(first, p);
        Assert.Equal(("Ann", "u1", 10, 2, FTUEState.ThirdPlateDone), (p.displayName, p.userId, p.coins, p.gems, p.CurrentFTUEState));
        string nl = Environment.NewLine;
        // State 5 is printed by name as VotingTimed. The line breaks come from
        // Environment.NewLine, so the text differs between platforms and is built the same way
        // here.
        Assert.Equal($"userID: u1{nl}coins: 10{nl}gems: 2{nl}currentFTUEState: ThirdPlateDone{nl}sceneStates: {{{nl}    id : roast, state: VotingTimed, submitTime: 42{nl}}}{nl}", p.ToString());
    }

    [Fact]
    public void AbsentFieldsReadAsZeroOrEmpty()
    {
        Refresh("""{"userId":"u1","currencies":{"GEM":2},"scriptData":{"sceneStates":[{"id":"tarts"},{"state":3,"submitTime":"soon"}]}}""");

        var p = Instance;
        Assert.Equal((null, 0, 2, FTUEState.None), (p.displayName, p.coins, p.gems, p.CurrentFTUEState));
        // The first record has no state and reads as Unavailable, the zero value. The second has
        // no id, which gives null, and its submitTime is text and not a number, which reads as 0.
        Assert.Equal(new[] { ("tarts", SceneState.Unavailable, 0L), (null, SceneState.Unlocked, 0L) }, p.sceneStates.Select(s => (s.id, s.state, s.submitTime)));

        Refresh("""{"userId":"u2"}""");
        Assert.Equal(("u2", 0, 0, FTUEState.None), (Instance.userId, Instance.coins, Instance.gems, Instance.CurrentFTUEState));
        // A missing scriptData gives an empty list and not null, so callers can go through it
        // without a check.
        Assert.Empty(Instance.sceneStates);
    }

    [Fact]
    public void AFailedRefreshKeepsTheProfileAndStillTellsTheListeners()
    {
        Refresh(AccountWith(""));
        var kept = Instance;
        var heard = new List<AccountResponse>();
        onRefresh += heard.Add;

        var failed = Refresh("""{"error":{"code":"unauthorized","message":"Sign in first."}}""", status: 401);

        Assert.True(failed.HasErrors);
        Assert.Same(kept, Instance);
        Assert.Equal((10, 2), (Instance.coins, Instance.gems));
        // Listeners are told of failures as well and get the same response object as the caller,
        // so they have to look at HasErrors themselves.
        Assert.Same(failed, Assert.Single(heard));
        // Removing works although heard.Add is written anew, because delegates with the same
        // target and method are equal. The event is static, so a handler left on it would outlive
        // the test.
        onRefresh -= heard.Add;
        Refresh(AccountWith(""));
        Assert.Single(heard);
    }

    [Fact]
    public void LookupsTakeTheFirstRecordIgnoringCase()
    {
        Refresh(AccountWith("""{"id":"Tarts","state":5,"submitTime":42},{"id":"tarts","state":7,"submitTime":9}"""));

        // Both records match when case is ignored. The first one wins, with state 5 and time 42,
        // although the second is spelled exactly like the scene.
        Assert.Equal(SceneState.VotingTimed, GetSceneLockState(Scene("tarts")));
        Assert.True(TryGetSceneState("TARTS", out var found));
        Assert.Equal(("Tarts", SceneState.VotingTimed, 42L), (found.id, found.state, found.submitTime));
        Assert.Equal(SceneState.Locked, GetSceneLockState(Scene("roast")));
        Assert.False(TryGetSceneState("roast", out var none));
        Assert.Equal(default, none);
        // An absent scene has two readings: TryGetSceneState returns false with a default record,
        // whose state is Unavailable, while GetSceneLockState answers Locked.
        Assert.Equal((null, SceneState.Unavailable, 0L), (none.id, none.state, none.submitTime));
    }

    [Fact]
    public void ShowingAnUnlockMarksOnlyTheFirstExactRecordAndReportsIt()
    {
        // Answers the requests that have no answer of their own, here the unlock reports.
        _server.Otherwise(200, """{"scriptData":{}}""");
        Refresh(AccountWith("""{"id":"Drinks","state":2,"submitTime":0},{"id":"drinks","state":2,"submitTime":7},{"id":"drinks","state":2,"submitTime":8}"""));

        SetShowSceneState(Scene("drinks"));
        // Marking compares ids exactly, unlike the lookups: "Drinks" is passed over, the first
        // "drinks" goes from Ready to Unlocked, and its duplicate stays Ready.
        Assert.Equal(new[] { SceneState.Ready, SceneState.Unlocked, SceneState.Ready }, Instance.sceneStates.Select(s => s.state));
        Assert.Equal(7, Instance.sceneStates[1].submitTime);

        // a record that differs only in case is found by the lookups, never marked; the unlock is reported all the same
        SetShowSceneState(Scene("DRINKS"));
        Assert.Equal(new[] { SceneState.Ready, SceneState.Unlocked, SceneState.Ready }, Instance.sceneStates.Select(s => s.state));
        // The reports are sent without being awaited, so the test waits until both have arrived.
        // They may come in either order, which is why the bodies are sorted before comparing.
        WaitUntil(() => _server.Requests.Count(r => r.path == "/api/v1/events/UNLOCK_SCENE") == 2, "both reports");
        Assert.Equal(new[] { """{"attributes":{"SCENE_ID":"DRINKS"}}""", """{"attributes":{"SCENE_ID":"drinks"}}""" },
            _server.Requests.Where(r => r.path == "/api/v1/events/UNLOCK_SCENE").Select(r => r.body).Order(StringComparer.Ordinal));

        // the next refresh says what the server says
        Refresh(AccountWith("""{"id":"drinks","state":2,"submitTime":0}"""));
        // The mark lives in the profile object alone, so an answer that still says Ready undoes
        // it.
        Assert.Equal(SceneState.Ready, GetSceneLockState(Scene("drinks")));
    }

    [Fact]
    public void AFailedUnlockReportIsAWarningAndTheMarkStays()
    {
        const string refusal = """{"error":{"code":"wrong_scene_state","message":"The scene is not Ready."}}""";
        _server.Answer("POST /api/v1/events/UNLOCK_SCENE", 409, refusal);
        Refresh(AccountWith("""{"id":"drinks","state":2,"submitTime":0}"""));
        using var log = Log.Capture();

        SetShowSceneState(Scene("drinks"));
        // The refusal arrives after SetShowSceneState has returned, so the log is polled until the
        // warning appears.
        WaitUntil(() => log.entries.Any(e => e.level == LogLevel.Warning), "the warning");

        Assert.Equal(new[] { refusal }, log.Messages(LogLevel.Warning));
        // The refusal does not take the mark back; the scene stays Unlocked until a refresh says
        // otherwise.
        Assert.Equal(SceneState.Unlocked, GetSceneLockState(Scene("drinks")));
    }

    [Fact]
    public void TheStatesHaveTheWireValues()
    {
        // Compares name and number together, so a renamed, renumbered or added state on just one
        // side fails. The numbers travel in the JSON, where 2 stands for Ready and 3 for Unlocked.
        Assert.Equal(Enum.GetValues<SceneStateValue>().Select(v => (v.ToString(), (int)v)), Enum.GetValues<SceneState>().Select(v => (v.ToString(), (int)v)));
        Assert.Equal(Enum.GetValues<FtueStateValue>().Select(v => (v.ToString(), (int)v)), Enum.GetValues<FTUEState>().Select(v => (v.ToString(), (int)v)));
    }
}
