/*
 * Drives the server's HTTP interface as one player, from sign-in to plating, voting and claiming.
 * JoinAsync or SignInDeviceAsync comes first, since it stores the token that later requests carry.
 * Nearly all game actions go through EventAsync to PostAsync, which returns an Answer; helpers
 * that need a value from it call Ok first, so an unexpected failure surfaces with the server's own
 * text. Photos take a separate route: ask for an upload URL, post the file there, then refer to
 * the returned upload id.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;

namespace com.quorvane.server.tests.support;

/// <summary>A player talking to the server the way the game does (a test server, or a node or the proxy of a cluster).</summary>
internal sealed class Player(Uri baseAddress)
{
    public Player(TestServer server) : this(server.BaseAddress) { }

    /// <summary>
    /// Shared by all players of the test run and raised atomically, because test classes run in
    /// parallel; the GUID keeps device ids distinct between runs as well.
    /// </summary>
    private static int _devices;
    public HttpClient Http { get; } = new() { BaseAddress = baseAddress };
    public string Token { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public string DeviceId { get; } = $"device-{Interlocked.Increment(ref _devices):D6}-{Guid.NewGuid():N}";

    public async Task<Answer> SignInDeviceAsync()
    {
        var a = await PostAsync(ApiRoutes.AuthDevice, new JsonObject { ["deviceId"] = DeviceId }, auth: false);
        // The token is adopted only on status 200; any other answer goes back unchanged for the
        // test to inspect.
        if ((int)a.Status == 200) UseToken(a.Object["authToken"]!.GetValue<string>(), a.Object["userId"]!.GetValue<string>());
        return a;
    }

    public void UseToken(string token, string userId)
    {
        Token = token;
        UserId = userId;
        // Set as a default header, so each later request through Http is authenticated without
        // further work.
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    /// <summary>Device sign-in and a display name: where every new player starts.</summary>
    public async Task<Player> JoinAsync(string name = "Ann")
    {
        (await SignInDeviceAsync()).Ok();
        (await PostAsync(ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = name })).Ok();
        return this;
    }

    public async Task<JsonObject> AccountAsync()
    {
        var a = await Answer.FromAsync(await Http.GetAsync(ApiRoutes.Account));
        return a.Ok().Object;
    }

    public async Task<int> FtueAsync() => (await AccountAsync())["scriptData"]!["ftue_state"]!.GetValue<int>();

    public async Task<(int State, long SubmitTime)> SceneAsync(string id)
    {
        var list = (await AccountAsync())["scriptData"]!["sceneStates"]!.AsArray();
        // Throws when the account has no state for the scene, so a missing scene fails the test
        // instead of reading as zero.
        var s = list.First(x => x!["id"]!.GetValue<string>() == id)!;
        return (s["state"]!.GetValue<int>(), s["submitTime"]!.GetValue<long>());
    }

    public async Task<(int Coins, int Gems)> BalancesAsync()
    {
        var c = (await AccountAsync())["currencies"]!;
        return (c["COINS"]!.GetValue<int>(), c["GEM"]!.GetValue<int>());
    }

    /// <summary>
    /// Wraps the arguments in an attributes object, which is sent empty when there are none.
    /// </summary>
    public Task<Answer> EventAsync(string key, JsonObject? attributes = null) =>
        PostAsync(ApiRoutes.Event(key), new JsonObject { ["attributes"] = attributes ?? new JsonObject() });

    public async Task<Answer> PostAsync(string route, JsonNode body, bool auth = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (auth) return await Answer.FromAsync(await Http.SendAsync(request));
        // Http carries the token by default once signed in, so an anonymous request needs a client
        // of its own.
        using var anonymous = new HttpClient { BaseAddress = baseAddress };
        return await Answer.FromAsync(await anonymous.SendAsync(request));
    }

    public async Task<string> UploadUrlAsync() =>
        (await PostAsync(ApiRoutes.FilesUploadUrl, new JsonObject())).Ok().Object["uploadUrl"]!.GetValue<string>();

    /// <summary>
    /// Uses a new client without the bearer token, so the upload URL by itself has to be enough for
    /// the server to accept the file.
    /// </summary>
    public static async Task<Answer> PostFileAsync(string url, byte[] bytes, string field = "file")
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, field, "Ann_tarts.jpg");
        using var http = new HttpClient();
        return await Answer.FromAsync(await http.PostAsync(url, form));
    }

    public async Task<string> UploadAsync(byte[]? jpeg = null)
    {
        var url = await UploadUrlAsync();
        // A random seed makes each default photo a different image.
        var a = (await PostFileAsync(url, jpeg ?? Jpegs.Make(Random.Shared.Next()))).Ok();
        return a.Object["uploadId"]!.GetValue<string>();
    }

    /// <summary>
    /// Builds the record sent with StorePhotoData. The image id is the uploadId from UploadAsync,
    /// and the scene name doubles as title; spent amounts stay 0 whatever props are given.
    /// </summary>
    public static JsonObject Record(string scene, string imageId, JsonObject? props = null, string filter = "none", long timer = 95) => new()
    {
        ["eventID"] = scene,
        ["sceneDisplayTitle"] = scene,
        ["filter"] = filter,
        ["props"] = props ?? new JsonObject { ["cream"] = 1 },
        ["timer"] = timer,
        ["photoImageID"] = imageId,
        ["spentCoins"] = 0,
        ["spentGems"] = 0,
    };

    /// <summary>Enters the scene, uploads a photo and stores its record: one plate. Returns the photo data identifier.</summary>
    public async Task<string> PlateAsync(string scene, JsonObject? props = null)
    {
        (await EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = scene })).Ok();
        // The upload has to finish before the record is stored, because the record refers to its
        // id.
        var image = await UploadAsync();
        var a = (await EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Record(scene, image, props) })).Ok();
        return a.ScriptData["uuid"]!.GetValue<string>();
    }

    public async Task<JsonArray> VoteItemsAsync(int max = 5) =>
        (await EventAsync(EventKeys.GetVoteItems, new JsonObject { ["MAX_VOTES"] = max })).Ok().ScriptData["items"]!.AsArray();

    public Task<Answer> VoteAsync(string chosen, string other) =>
        EventAsync(EventKeys.AddVote, new JsonObject { ["PHOTO_ID"] = chosen, ["OTHER_PHOTO_ID"] = other });

    /// <summary>Judges every pair of a fresh set, always picking side A.</summary>
    public async Task<int> VoteWholeSetAsync()
    {
        // Asks for up to five pairs, the default, and returns how many were judged, which is 0
        // when the set is empty.
        var items = await VoteItemsAsync();
        foreach (var pair in items)
            (await VoteAsync(pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>())).Ok();
        return items.Count;
    }

    public async Task<JsonObject> ResultsAsync() => (await EventAsync(EventKeys.GetResults)).Ok().ScriptData;

    public Task<Answer> ClaimAsync(string photoId) => EventAsync(EventKeys.ClaimReward, new JsonObject { ["PHOTO_ID"] = photoId });
}
