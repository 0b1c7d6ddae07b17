using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using SkiaSharp;

namespace Gourmelle.Journey.Tests.Support;

/// <summary>
/// Another player beside the one in the window: talks to the app's embedded server over its API, as
/// the game does, so a journey can fill the tables with other chefs' photos and votes.
/// <code>
/// var server = await app.EmbeddedServerAsync(drive);        // the address the app logged
/// var bea = await ServerPlayer.JoinAsync(server, "Bea");    // a device account with a name
/// string photo = await bea.PlateAsync("tarts", seed: 1);     // enter, upload, store: one plate
/// </code>
/// </summary>
public sealed class ServerPlayer : IDisposable
{
    readonly HttpClient _http;

    ServerPlayer(Uri server) => _http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A new device account named <paramref name="displayName"/>.</summary>
    public static async Task<ServerPlayer> JoinAsync(Uri server, string displayName)
    {
        var player = new ServerPlayer(server);
        var signIn = await player.PostAsync(ApiRoutes.AuthDevice, new JsonObject { [BodyFields.DeviceId] = "journey-" + Guid.NewGuid().ToString("N") });
        player.UseToken(signIn);
        await player.PostAsync(ApiRoutes.AccountDetails, new JsonObject { [BodyFields.DisplayName] = displayName });
        return player;
    }

    /// <summary>A new user-name account (what the window can sign in to with the same name and password).</summary>
    public static async Task<ServerPlayer> RegisterAsync(Uri server, string userName, string password, string displayName)
    {
        var player = new ServerPlayer(server);
        player.UseToken(await player.PostAsync(ApiRoutes.AuthRegister, new JsonObject
        {
            [BodyFields.UserName] = userName,
            [BodyFields.Password] = password,
            [BodyFields.DisplayName] = displayName,
        }));
        return player;
    }

    void UseToken(JsonObject signIn) =>
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn[BodyFields.AuthToken]!.GetValue<string>());

    /// <summary>Sends a custom event and returns its script data; fails on an error answer.</summary>
    public async Task<JsonObject> EventAsync(string key, JsonObject? attributes = null) =>
        (await PostAsync(ApiRoutes.Event(key), new JsonObject { ["attributes"] = attributes ?? new JsonObject() }))[BodyFields.ScriptData]?.AsObject() ?? new JsonObject();

    /// <summary>Enters the scene, uploads a photo of it and stores the record: one plate. Returns the photo data identifier.</summary>
    public async Task<string> PlateAsync(string scene, int seed)
    {
        await EventAsync(EventKeys.EnterEvent, new JsonObject { [EventAttributes.EventId] = scene });
        var ticket = await PostAsync(ApiRoutes.FilesUploadUrl, new JsonObject());
        string uploadId;
        using (var form = new MultipartFormDataContent())
        {
            var file = new ByteArrayContent(Photo(scene, seed));
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            form.Add(file, ApiRoutes.UploadFileField, "plate.jpg");
            using var posted = await _http.PostAsync(ticket[BodyFields.UploadUrl]!.GetValue<string>(), form);
            uploadId = (await Read(posted))[BodyFields.UploadId]!.GetValue<string>();
        }
        var record = new JsonObject
        {
            [PhotoRecordFields.EventId] = scene,
            [PhotoRecordFields.SceneDisplayTitle] = scene,
            [PhotoRecordFields.Filter] = "warm",
            [PhotoRecordFields.Props] = new JsonObject(),
            [PhotoRecordFields.Timer] = 120,
            [PhotoRecordFields.PhotoImageId] = uploadId,
            [PhotoRecordFields.SpentCoins] = 0,
            [PhotoRecordFields.SpentGems] = 0,
        };
        var stored = await EventAsync(EventKeys.StorePhotoData, new JsonObject { [EventAttributes.Data] = record });
        return stored[ScriptDataFields.PhotoId]!.GetValue<string>();
    }

    /// <summary>Opens a scene that a first photo elsewhere made ready.</summary>
    public Task UnlockAsync(string scene) => EventAsync(EventKeys.UnlockScene, new JsonObject { [EventAttributes.SceneId] = scene });

    /// <summary>The three plates of the first-time flow that open voting: the tarts, the bar, the parlour. Returns their photo data identifiers.</summary>
    public async Task<List<string>> PlateUntilVotingOpensAsync()
    {
        var photos = new List<string> { await PlateAsync("tarts", 1) };
        await UnlockAsync("drinks");
        photos.Add(await PlateAsync("drinks", 2));
        // seeing a first result is what opens the parlour
        await EventAsync(EventKeys.DebugFinishVoting);
        await EventAsync(EventKeys.GetResults);
        await UnlockAsync("icecream");
        photos.Add(await PlateAsync("icecream", 3));
        return photos;
    }

    /// <summary>Fetches a set of pairs and judges each, picking <paramref name="favourite"/> whenever it is in the pair, else side A.</summary>
    public async Task<int> VoteAsync(string? favourite = null)
    {
        var items = (await EventAsync(EventKeys.GetVoteItems, new JsonObject { [EventAttributes.MaxVotes] = 5 }))[ScriptDataFields.Items]!.AsArray();
        foreach (var pair in items)
        {
            string a = pair![ScriptDataFields.VoteA]![ScriptDataFields.Uuid]!.GetValue<string>();
            string b = pair[ScriptDataFields.VoteB]![ScriptDataFields.Uuid]!.GetValue<string>();
            bool pickB = b == favourite;
            await EventAsync(EventKeys.AddVote, new JsonObject { [EventAttributes.PhotoId] = pickB ? b : a, [EventAttributes.OtherPhotoId] = pickB ? a : b });
        }
        return items.Count;
    }

    /// <summary>The player's results, as the results screen reads them (counted as seen by the first-time flow).</summary>
    public async Task<JsonObject> ResultsAsync() => await EventAsync(EventKeys.GetResults);

    /// <summary>Collects a ready result's prizes.</summary>
    public Task<JsonObject> ClaimAsync(string photoId) => EventAsync(EventKeys.ClaimReward, new JsonObject { [EventAttributes.PhotoId] = photoId });

    public async Task<JsonObject> AccountAsync()
    {
        using var answer = await _http.GetAsync(ApiRoutes.Account);
        return await Read(answer);
    }

    public async Task<int> CoinsAsync() => (await AccountAsync())[BodyFields.Currencies]![CurrencyKeys.Coins]!.GetValue<int>();

    public async Task<int> FtueStateAsync() => (await AccountAsync())[BodyFields.ScriptData]![ScriptDataFields.FtueState]!.GetValue<int>();

    async Task<JsonObject> PostAsync(string route, JsonNode body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var answer = await _http.PostAsync(route, content);
        return await Read(answer);
    }

    static async Task<JsonObject> Read(HttpResponseMessage answer)
    {
        string text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{answer.RequestMessage?.RequestUri?.AbsolutePath}: {(int)answer.StatusCode} {text}");
        return JsonNode.Parse(text) as JsonObject ?? new JsonObject();
    }

    /// <summary>
    /// A square photo of the scene, from its rendered preview picture in the app's assets, in a shade
    /// of its own per seed, so that the photos of a pair look alike but not the same.
    /// </summary>
    public static byte[] Photo(string scene, int seed)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "assets", "textures", "scenes", scene + ".png");
        using var preview = SKBitmap.Decode(file) ?? throw new FileNotFoundException("no preview picture", file);
        int side = Math.Min(preview.Width, preview.Height);
        var random = new Random(seed);
        int shift = random.Next(0, Math.Max(1, preview.Width - side));
        using var square = new SKBitmap(512, 512);
        using (var canvas = new SKCanvas(square))
        {
            using var paint = new SKPaint { ColorFilter = Tint(random) };
            canvas.DrawBitmap(preview, new SKRect(shift, 0, shift + side, side), new SKRect(0, 0, 512, 512), paint);
        }
        using var image = SKImage.FromBitmap(square);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }

    static SKColorFilter Tint(Random random)
    {
        float r = 0.85f + 0.3f * (float)random.NextDouble(), g = 0.85f + 0.3f * (float)random.NextDouble(), b = 0.85f + 0.3f * (float)random.NextDouble();
        return SKColorFilter.CreateColorMatrix(new[]
        {
            r, 0, 0, 0, 0,
            0, g, 0, 0, 0,
            0, 0, b, 0, 0,
            0, 0, 0, 1, 0,
        });
    }

    public void Dispose() => _http.Dispose();
}
