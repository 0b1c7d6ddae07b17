/*
 * Pins the exact JSON that game events send and that photo records and attribute sets produce. The
 * theory installs a client aimed at a FakeBackend, calls one BackendEvents method and compares the
 * recorded request with the expected text. The other tests need no server, since they read the
 * JSON property of the built objects directly. Comparisons are of whole text or fragments, so key
 * order and spacing count as part of the format.
 */
using com.quorvane.foodgame.backend;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Backend;

/// <summary>What each game event puts on the wire, and the photo record it stores.</summary>
public sealed class EventProtocolTests : BackendTest
{
    public static TheoryData<string, Func<Task<BackendResponse>>, string> Events => new()
    {
        { "ENTER_EVENT", () => BackendEvents.EnterEventAsync("tarts"), """{"EVENT_ID":"tarts"}""" },
        { "UNLOCK_SCENE", () => BackendEvents.UnlockSceneAsync("drinks"), """{"SCENE_ID":"drinks"}""" },
        { "STORE_PHOTO_DATA_V2", () => BackendEvents.StorePhotoDataAsync(new EventObject().Add("eventID", "tarts")), """{"DATA":{"eventID":"tarts"}}""" },
        { "GET_VOTE_ITEMS_SL", () => BackendEvents.GetVoteItemsAsync(), """{"MAX_VOTES":5}""" },
        { "ADD_VOTE", () => BackendEvents.AddVoteAsync("p1", "p2"), """{"PHOTO_ID":"p1","OTHER_PHOTO_ID":"p2"}""" },
        { "GET_RESULTS", () => BackendEvents.GetResultsAsync(), "{}" },
        { "GET_RESULTS", () => BackendEvents.PreloadResultsAsync(), """{"PRELOAD":"true"}""" },
        { "CLAIM_REWARD", () => BackendEvents.ClaimRewardAsync("p1"), """{"PHOTO_ID":"p1"}""" },
        { "DEBUG_FINISH_VOTING", () => BackendEvents.DebugFinishVotingAsync(), "{}" },
        { "DEBUG_SET_COMPLETED_SCENES", () => BackendEvents.DebugSetCompletedScenesAsync(new[] { "tarts", "drinks" }), """{"SCENES":["tarts","drinks"]}""" },
        { "DEBUG_SET_COMPLETED_SCENES", () => BackendEvents.DebugSetCompletedScenesAsync(Array.Empty<string>()), """{"SCENES":[]}""" },
        { "DEBUG_ADD_CURRENCY", () => BackendEvents.DebugAddCurrencyAsync(), "{}" },
        { "DEBUG_REMOVE_META", () => BackendEvents.DebugRemoveMetaAsync(), """{"COMMIT":"true"}""" },
        { "DEBUG_RESET_PROFILE", () => BackendEvents.DebugResetProfileAsync(), "{}" },
    };

    /// <summary>
    /// The table holds functions and not tasks, so no request starts until the test has installed
    /// its client. GET_RESULTS and DEBUG_SET_COMPLETED_SCENES appear twice because their attributes
    /// vary: preloading adds PRELOAD, and an empty scene list is still sent as [].
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventSendsItsKeyAndAttributes(string eventKey, Func<Task<BackendResponse>> send, string attributes)
    {
        // Any route without its own answer succeeds here, so a wrong event key is caught by the
        // path check below and not by a 404.
        using var fake = new FakeBackend().Otherwise(200, """{"scriptData":{"items":[]}}""");
        // The result is dropped on purpose: Client also installs the new client as the one the
        // static BackendEvents methods use.
        Client(Quick(fake.BaseAddress));

        var response = Await(send(), eventKey);

        Assert.False(response.HasErrors, response.JSONString);
        Assert.Empty(response.ScriptData!.GetDataList("items")!);
        // Requests leaves out the health checks, which run at their own pace and would otherwise
        // upset the count of one.
        var sent = Assert.Single(fake.Requests);
        Assert.Equal(("POST", "/api/v1/events/" + eventKey), (sent.method, sent.path));
        // The doubled braces insert the expected attributes and the single ones are literal, so
        // the first row becomes {"attributes":{"EVENT_ID":"tarts"}}.
        Assert.Equal($$"""{"attributes":{{attributes}}}""", sent.body);
    }

    [Fact]
    public void ThePhotoRecordHoldsItsFieldsInOrderWithPropCountsAndWholeSeconds()
    {
        // Props are counted by name in order of first appearance, so tart, cream, tart gives tart
        // 2 and cream 1. The time is cut and not rounded: 95.9 becomes 95.
        var data = BackendEvents.CreatePhotoData("tarts", "Tarts", null, new[] { "tart", "cream", "tart" }, 95.9, "img-1", 30, 1);
        Assert.Equal("""{"eventID":"tarts","sceneDisplayTitle":"Tarts","filter":"none","props":{"tart":2,"cream":1},"timer":95,"photoImageID":"img-1","spentCoins":30,"spentGems":1}""", data.JSON);
    }

    /// <summary>
    /// Null and the empty string both become "none", so the filter field is present in each case.
    /// </summary>
    [Theory]
    [InlineData(null, "none")]
    [InlineData("", "none")]
    [InlineData("warm", "warm")]
    public void AFilterWithoutANameIsSentAsNone(string? filter, string sent) =>
        Assert.Contains($"\"filter\":\"{sent}\"", BackendEvents.CreatePhotoData("tarts", "Tarts", filter, Array.Empty<string>(), 0, "i", 0, 0).JSON);

    [Fact]
    public void AttributesTakeCopiesOfTheirObjectsAndAcceptEveryValueType()
    {
        var nested = new EventObject().Add("text", "a").Add("int", 1).Add("long", 5_000_000_000L).Add("list", new[] { "x" });
        var attributes = new EventAttributeSet().Set("OBJECT", new EventObject().Add("inner", nested)).Set("NAME", "v").Set("COUNT", 3).Set("NAMES", new List<string> { "a", "b" });
        // Changed after it was added, two levels down: "later" must be missing from the JSON,
        // which shows that the set does not hold on to the caller's object.
        nested.Add("later", "ignored");
        // Setting a key again replaces its value but keeps its place, so NAME stays between OBJECT
        // and COUNT.
        attributes.Set("NAME", "again");

        Assert.Equal("""{"OBJECT":{"inner":{"text":"a","int":1,"long":5000000000,"list":["x"]}},"NAME":"again","COUNT":3,"NAMES":["a","b"]}""", attributes.JSON);
    }
}
