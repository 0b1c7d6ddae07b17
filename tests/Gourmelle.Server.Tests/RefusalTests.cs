/*
 * Sends bad, forbidden or untimely requests to a running test server and checks that each gets the
 * right status, the right error code and a clean error body. Requests go through a Player, a plain
 * HttpClient or, where a client library would get in the way, a raw TCP socket; HTTP answers then
 * pass through Refused. Many tests also compare balances, accounts or database rows afterwards to
 * show that the refusal changed nothing. Expiry is tested by moving the server's own clock, so no
 * test waits for real time to pass.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>Every refusal: a 4xx with {"error":{"code","message"}}, no stack trace, and nothing changed.</summary>
public sealed class RefusalTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body. xUnit
    /// builds a new instance for each test case, so moved clocks and spent coins do not leak from
    /// one case into the next.
    /// </summary>
    private TestServer _server = null!;
    private Player _ann = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _ann = await _server.NewPlayer().JoinAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The common check for a refusal. The status is compared through Assert.True so that a failure
    /// prints the answer's text, which Assert.Equal would not show. The last two checks look for
    /// the marks of a .NET stack trace: its lines begin with three spaces and "at".
    /// </summary>
    private static void Refused(Answer a, HttpStatusCode status, string code)
    {
        Assert.True(status == a.Status, $"expected {(int)status} {code}, got {(int)a.Status}: {a.Text}");
        Assert.Equal(code, a.ErrorCode);
        Assert.False(string.IsNullOrEmpty(a.Body!["error"]!["message"]!.GetValue<string>()));
        Assert.DoesNotContain("   at ", a.Text);
        Assert.DoesNotContain("Exception", a.Text);
    }

    /// <summary>
    /// The bodies are posted as raw text, because a JSON object built in code could not be cut off
    /// halfway. The event key is a valid one, so only the body can cause the refusal. The third row
    /// is well-formed JSON, but its attributes are an array instead of an object, and that also
    /// counts as bad_json.
    /// </summary>
    [Theory]
    [InlineData("{\"attributes\":", "bad_json")]
    [InlineData("[1,2]", "bad_json")]
    [InlineData("{\"attributes\":[]}", "bad_json")]
    [InlineData("not json at all", "bad_json")]
    public async Task BadJson(string body, string code)
    {
        var response = await _ann.Http.PostAsync(ApiRoutes.Event(EventKeys.EnterEvent), new StringContent(body, Encoding.UTF8, "application/json"));
        Refused(await Answer.FromAsync(response), HttpStatusCode.BadRequest, code);
    }

    /// <summary>
    /// Each row holds an event key, its attributes as JSON, the status and the code. A missing or
    /// malformed attribute gives 400, a well-formed id that matches nothing gives 404, and a known
    /// scene in the wrong state gives 409. An explicit null counts as missing, as the second
    /// ClaimReward row shows. For MAX_VOTES, 0 and 6 are out of range, 2.5 is not whole and "5" is
    /// a string, so all four are bad fields.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadEvents => new()
    {
        { "NO_SUCH_EVENT", "{}", HttpStatusCode.NotFound, ErrorCodes.UnknownEvent },
        { "enter_event", "{}", HttpStatusCode.NotFound, ErrorCodes.UnknownEvent },
        { EventKeys.EnterEvent, "{}", HttpStatusCode.BadRequest, ErrorCodes.MissingField },
        { EventKeys.EnterEvent, """{"EVENT_ID":7}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.EnterEvent, """{"EVENT_ID":"pizza"}""", HttpStatusCode.NotFound, ErrorCodes.UnknownScene },
        { EventKeys.EnterEvent, """{"EVENT_ID":"drinks"}""", HttpStatusCode.Conflict, ErrorCodes.WrongSceneState },
        { EventKeys.UnlockScene, """{"SCENE_ID":"tarts"}""", HttpStatusCode.Conflict, ErrorCodes.WrongSceneState },
        { EventKeys.UnlockScene, """{"SCENE_ID":["tarts"]}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.GetVoteItems, "{}", HttpStatusCode.BadRequest, ErrorCodes.MissingField },
        { EventKeys.GetVoteItems, """{"MAX_VOTES":"5"}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.GetVoteItems, """{"MAX_VOTES":6}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.GetVoteItems, """{"MAX_VOTES":0}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.GetVoteItems, """{"MAX_VOTES":2.5}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.AddVote, """{"PHOTO_ID":"a"}""", HttpStatusCode.BadRequest, ErrorCodes.MissingField },
        { EventKeys.AddVote, """{"PHOTO_ID":"a","OTHER_PHOTO_ID":"a"}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.AddVote, """{"PHOTO_ID":"a","OTHER_PHOTO_ID":"b"}""", HttpStatusCode.NotFound, ErrorCodes.UnknownPhoto },
        { EventKeys.ClaimReward, """{"PHOTO_ID":"nope"}""", HttpStatusCode.NotFound, ErrorCodes.UnknownPhoto },
        { EventKeys.ClaimReward, """{"PHOTO_ID":null}""", HttpStatusCode.BadRequest, ErrorCodes.MissingField },
        { EventKeys.StorePhotoData, "{}", HttpStatusCode.BadRequest, ErrorCodes.MissingField },
        { EventKeys.StorePhotoData, """{"DATA":"x"}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.DebugRemoveMeta, """{"COMMIT":"yes"}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.GetResults, """{"PRELOAD":"yes"}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.DebugSetCompletedScenes, """{"SCENES":"tarts"}""", HttpStatusCode.BadRequest, ErrorCodes.BadField },
        { EventKeys.DebugSetCompletedScenes, """{"SCENES":["tarts","pizza"]}""", HttpStatusCode.NotFound, ErrorCodes.UnknownScene },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task BadEventsAndAttributes(string key, string attributes, HttpStatusCode status, string code)
    {
        // The whole account is compared as text before and after, so a change to any value it
        // contains fails the test, without listing the fields here.
        var before = await _ann.AccountAsync();
        Refused(await _ann.PostAsync(ApiRoutes.Event(key), JsonNode.Parse($"{{\"attributes\":{attributes}}}")!), status, code);
        Assert.Equal(before.ToJsonString(), (await _ann.AccountAsync()).ToJsonString());
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid photo record. All of them answer 400, even
    /// the unknown prop, whereas an unknown scene id in BadEvents answers 404.
    /// </summary>
    public static TheoryData<string, string, string> BadRecords => new()
    {
        // field, value (JSON), code
        { "eventID", "null", ErrorCodes.MissingField },
        { "eventID", "3", ErrorCodes.BadField },
        { "filter", "false", ErrorCodes.BadField },
        { "props", "[\"strawberry\"]", ErrorCodes.BadField },
        { "props", "{\"strawberry\":\"2\"}", ErrorCodes.BadField },
        { "props", "{\"strawberry\":0}", ErrorCodes.BadField },
        { "props", "{\"pizza\":1}", ErrorCodes.UnknownProp },
        { "timer", "\"95\"", ErrorCodes.BadField },
        { "timer", "-1", ErrorCodes.BadField },
        { "photoImageID", "12", ErrorCodes.BadField },
        { "spentCoins", "\"free\"", ErrorCodes.BadField },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task BadPhotoRecords(string field, string value, string code)
    {
        (await _ann.EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "tarts" })).Ok();
        // The scene is entered and a fresh upload made first, so that the spoiled field is the
        // only thing wrong with the record.
        var image = await _ann.UploadAsync();
        var record = Player.Record("tarts", image);
        record[field] = JsonNode.Parse(value);
        // Parsing "null" yields a null node, and assigning it would leave the key in the record
        // with a null value. Removing the key makes this row test a field that is really absent.
        if (value == "null") record.Remove(field);
        Refused(await _ann.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = record }), HttpStatusCode.BadRequest, code);
        // 1000 and 20 are the balances of a new account. Together with the scene still being
        // Unlocked, they show that the record was neither paid for nor stored.
        Assert.Equal((1000, 20), await _ann.BalancesAsync());
        Assert.Equal((int)SceneStateValue.Unlocked, (await _ann.SceneAsync("tarts")).State);
    }

    [Fact]
    public async Task PhotoRecordsNeedAnUnusedUploadOfTheirOwnAndTheMoneyForTheProps()
    {
        var bob = await _server.NewPlayer().JoinAsync("Bob");
        var bobsImage = await bob.UploadAsync();
        // Stores as Ann, in the tarts scene, with only the image and the props varying.
        var store = (string image, JsonObject? props) =>
            _ann.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Player.Record("tarts", image, props) });

        // Another player's upload gets the same answer as an id that does not exist, so the answer
        // does not tell the two apart.
        Refused(await store(bobsImage, null), HttpStatusCode.NotFound, ErrorCodes.UnknownUpload);
        Refused(await store("no-such-upload", null), HttpStatusCode.NotFound, ErrorCodes.UnknownUpload);
        var image = await _ann.UploadAsync();
        // 3 cherries at 400 coins: more than the 1000 coins of a new account
        Refused(await store(image, new JsonObject { ["cherry"] = 3 }), HttpStatusCode.Conflict, ErrorCodes.InsufficientFunds);
        Refused(await store(image, new JsonObject { ["goldleaf"] = 11 }), HttpStatusCode.Conflict, ErrorCodes.InsufficientFunds);
        // Neither failed purchase took anything. The same image is used again just below, which
        // also shows that a refused store does not use up the upload.
        Assert.Equal((1000, 20), await _ann.BalancesAsync());

        (await store(image, new JsonObject { ["cherry"] = 2 })).Ok();
        // Two cherries at 400 cost 800 and storing the photo brings in 150, so 1000 becomes 350.
        // The second balance is untouched.
        Assert.Equal((1000 - 800 + 150, 20), await _ann.BalancesAsync());

        // the scene is now voting; open another one by hand to try the same upload again
        (await _ann.EventAsync(EventKeys.DebugSetCompletedScenes, new JsonObject { ["SCENES"] = new JsonArray("tarts", "drinks") })).Ok();
        Refused(await _ann.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Player.Record("drinks", image) }),
            HttpStatusCode.Conflict, ErrorCodes.UploadUsed);
        // a scene in voting cannot take a second photo
        Refused(await store(await _ann.UploadAsync(), null), HttpStatusCode.Conflict, ErrorCodes.WrongSceneState);
        // Still 350 coins: neither the reused upload nor the second photo for the scene cost or
        // earned anything.
        Assert.Equal((1000 - 800 + 150, 20), await _ann.BalancesAsync());
    }

    [Fact]
    public async Task UploadsMustBeSmallJpegsOnAFreshTicket()
    {
        var url = await _ann.UploadUrlAsync();
        // One byte over 5 MiB, that is 5,242,881 bytes. They are all zero and so no JPEG either,
        // yet the answer is too_large: size is judged before format.
        Refused(await Player.PostFileAsync(url, new byte[5 * 1024 * 1024 + 1]), HttpStatusCode.RequestEntityTooLarge, ErrorCodes.TooLarge);

        url = await _ann.UploadUrlAsync();
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
        Refused(await Player.PostFileAsync(url, png), HttpStatusCode.UnsupportedMediaType, ErrorCodes.NotJpeg);

        // magic bytes alone are not enough: it must decode
        var fake = new byte[2000];
        // These four bytes are how a JFIF file begins; the other 1996 stay zero, so a check of the
        // start alone would accept the file.
        fake[0] = 0xFF; fake[1] = 0xD8; fake[2] = 0xFF; fake[3] = 0xE0;
        Refused(await Player.PostFileAsync(await _ann.UploadUrlAsync(), fake), HttpStatusCode.UnsupportedMediaType, ErrorCodes.NotJpeg);

        // The JPEG itself is fine here; the multipart field's name is what gets refused.
        Refused(await Player.PostFileAsync(await _ann.UploadUrlAsync(), Jpegs.Make(2), field: "photo"), HttpStatusCode.BadRequest, ErrorCodes.BadUpload);

        // within the area of 4096 × 4096, but longer than 4096 on a side
        Refused(await Player.PostFileAsync(await _ann.UploadUrlAsync(), Jpegs.Make(6, 4100, 8)), HttpStatusCode.UnsupportedMediaType, ErrorCodes.NotJpeg);
        // 4100 × 8 is only 32,800 pixels, so a limit on area would let it pass. Both orientations
        // are tried because a check of one side alone would miss the other.
        Refused(await Player.PostFileAsync(await _ann.UploadUrlAsync(), Jpegs.Make(6, 8, 4100)), HttpStatusCode.UnsupportedMediaType, ErrorCodes.NotJpeg);

        // a ticket is single-use
        url = await _ann.UploadUrlAsync();
        (await Player.PostFileAsync(url, Jpegs.Make(3))).Ok();
        Refused(await Player.PostFileAsync(url, Jpegs.Make(3)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        // One extra character at the end of the URL is answered just like a spent ticket.
        Refused(await Player.PostFileAsync(url + "x", Jpegs.Make(3)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);

        // and expires after 10 minutes
        url = await _ann.UploadUrlAsync();
        // Exactly ten minutes, not a moment more: the limit itself already counts as expired.
        _server.Time.Advance(TimeSpan.FromMinutes(10));
        Refused(await Player.PostFileAsync(url, Jpegs.Make(4)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);

        await using var db = _server.Db();
        // Of all the files posted above, only the one marked Ok left a row.
        Assert.Single(db.Uploads);
    }

    [Fact]
    public async Task AnOversizeUploadIsRefusedBeforeItIsRead()
    {
        // A raw socket is used because HttpClient would go on to send a body. Here the headers go
        // out alone, and the connection then stays silent.
        var url = new Uri(await _ann.UploadUrlAsync());
        // only the headers are sent: the server must answer from them, without waiting for the 50 MB they announce
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(url.Host, url.Port);
        var stream = tcp.GetStream();
        // 52428800 is 50 × 1024 × 1024. The empty line ends the headers, so from here on the
        // server is owed a body that never comes.
        var head = $"POST {url.PathAndQuery} HTTP/1.1\r\nHost: {url.Authority}\r\nContent-Type: multipart/form-data; boundary=x\r\n" +
                   "Content-Length: 52428800\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[4096];
        // A server that waited for the body would never answer; the ten-second limit turns that
        // into a failed test instead of a hanging one.
        var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var answer = Encoding.ASCII.GetString(buffer, 0, read);
        Assert.StartsWith("HTTP/1.1 413", answer);
        Assert.Contains("\"too_large\"", answer);
        // the ticket was not spent
        (await Player.PostFileAsync(url.ToString(), Jpegs.Make(5))).Ok();
    }

    [Fact]
    public async Task VotesOnlyOnIssuedPairsOfOthersOnce()
    {
        // Three players are needed: a voter is not shown their own photo, so with three photos
        // each voter has exactly one possible pair.
        var bob = await _server.NewPlayer().JoinAsync("Bob");
        var cid = await _server.NewPlayer().JoinAsync("Cid");
        var annPhoto = await _ann.PlateAsync("tarts");
        var bobPhoto = await bob.PlateAsync("tarts");
        var cidPhoto = await cid.PlateAsync("tarts");

        Refused(await _ann.VoteAsync(annPhoto, bobPhoto), HttpStatusCode.Forbidden, ErrorCodes.OwnPhoto);
        // Both photos exist and belong to others, but Ann has not yet asked for vote items, so the
        // pair was not issued to her.
        Refused(await _ann.VoteAsync(bobPhoto, cidPhoto), HttpStatusCode.Conflict, ErrorCodes.PairNotIssued);

        var items = await _ann.VoteItemsAsync();
        var pair = Assert.Single(items)!;
        var a = pair["voteA"]!["uuid"]!.GetValue<string>();
        var b = pair["voteB"]!["uuid"]!.GetValue<string>();
        // Either photo may come as voteA, so the ids are sorted before comparing. For the same
        // reason the name check below searches both sides for Bob's photo.
        Assert.Equal(new[] { bobPhoto, cidPhoto }.Order(), new[] { a, b }.Order());
        Assert.Equal("Bob", items.Select(i => i!["voteA"]!).Concat(items.Select(i => i!["voteB"]!))
            .First(v => v["uuid"]!.GetValue<string>() == bobPhoto)["nameID"]!.GetValue<string>());

        (await _ann.VoteAsync(b, a)).Ok();
        Refused(await _ann.VoteAsync(b, a), HttpStatusCode.Conflict, ErrorCodes.AlreadyVoted);
        // The first argument of VoteAsync is the winner. Swapping the two gives the opposite
        // verdict on the same pair, which still counts as having voted.
        Refused(await _ann.VoteAsync(a, b), HttpStatusCode.Conflict, ErrorCodes.AlreadyVoted);
        // a judged pair is never offered again
        Assert.Empty(await _ann.VoteItemsAsync());

        // an issued pair expires
        var bobItems = await bob.VoteItemsAsync();
        var bobPair = Assert.Single(bobItems)!;
        // Bob's pair was properly issued, so only the 31 minutes that pass can make his vote fail,
        // with the same code as a pair never issued.
        _server.Time.Advance(TimeSpan.FromMinutes(31));
        Refused(await bob.VoteAsync(bobPair["voteA"]!["uuid"]!.GetValue<string>(), bobPair["voteB"]!["uuid"]!.GetValue<string>()),
            HttpStatusCode.Conflict, ErrorCodes.PairNotIssued);

        // The worker runs before the counters are read. One accepted vote adds one comparison to
        // each of its two photos, so the sum is 2, and the single win belongs to b, the first
        // argument of that vote. A refused vote that was counted anyway would raise these numbers.
        await _server.RunWorkerAsync();
        await using var db = _server.Db();
        Assert.Single(db.Votes);
        Assert.Equal(2, db.Photos.Sum(p => p.Comparisons));
        Assert.Equal(1, db.Photos.Single(p => p.Id == b).Wins);
    }

    [Fact]
    public async Task ClaimsNeedAReadyResultOfOneSelf()
    {
        var bob = await _server.NewPlayer().JoinAsync("Bob");
        var photo = await _ann.PlateAsync("tarts");
        Refused(await _ann.ClaimAsync(photo), HttpStatusCode.Conflict, ErrorCodes.NotReady);
        // Three minutes and a worker run make the result ready. Bob claims only after that, so his
        // refusal is about whose photo it is and not about timing.
        _server.Time.Advance(TimeSpan.FromMinutes(3));
        await _server.RunWorkerAsync();
        Refused(await bob.ClaimAsync(photo), HttpStatusCode.Forbidden, ErrorCodes.Forbidden);
        var before = await _ann.BalancesAsync();
        (await _ann.ClaimAsync(photo)).Ok();
        var after = await _ann.BalancesAsync();
        Assert.True(after.Coins > before.Coins);
        // Claiming again is not an error: it answers Ok with nothing paid, and the balances stay
        // as they were after the first claim. A repeated request therefore cannot pay twice.
        var again = (await _ann.ClaimAsync(photo)).Ok().ScriptData["paid"]!;
        Assert.Equal(0, again["COINS"]!.GetValue<int>());
        Assert.Equal(after, await _ann.BalancesAsync());
    }

    [Theory]
    [InlineData(EventKeys.DebugFinishVoting, "{}")]
    [InlineData(EventKeys.DebugSetCompletedScenes, """{"SCENES":[]}""")]
    [InlineData(EventKeys.DebugAddCurrency, "{}")]
    [InlineData(EventKeys.DebugRemoveMeta, """{"COMMIT":"true"}""")]
    [InlineData(EventKeys.DebugResetProfile, "{}")]
    public async Task DebugEventsAreForbiddenUnlessAllowed(string key, string attributes)
    {
        // This needs a server of its own, since the shared one allows debug events and other tests
        // here rely on them.
        await using var hosted = await TestServer.StartAsync(configure: o => o.AllowDebugEvents = false);
        var p = await hosted.NewPlayer().JoinAsync();
        var before = (await p.AccountAsync()).ToJsonString();
        Refused(await p.PostAsync(ApiRoutes.Event(key), JsonNode.Parse($"{{\"attributes\":{attributes}}}")!), HttpStatusCode.Forbidden, ErrorCodes.DebugDisabled);
        Assert.Equal(before, (await p.AccountAsync()).ToJsonString());
    }

    [Fact]
    public async Task TokensThatAreMissingWrongOrExpiredAreRefused()
    {
        using var anonymous = new HttpClient { BaseAddress = _server.BaseAddress };
        Refused(await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Account)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        // The token keeps its length and all but its last two characters, so a check of its shape
        // or its beginning would not be enough to refuse it.
        anonymous.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _ann.Token[..^2] + "xx");
        Refused(await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Account)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
        anonymous.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", "YTpi");
        // The event is posted without a body, yet the answer is 401 and not bad_json: the caller
        // is checked before the content.
        Refused(await Answer.FromAsync(await anonymous.PostAsync(ApiRoutes.Event(EventKeys.GetResults), null)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);

        // the lifetime slides: a token used within 30 days lives on, one left alone for 30 days is dead
        _server.Time.Advance(TimeSpan.FromDays(20));
        await _ann.AccountAsync();
        _server.Time.Advance(TimeSpan.FromDays(20));
        await _ann.AccountAsync();
        // The token is 40 days old by now and lives only because of the reads in between. Then
        // exactly 30 idle days end it, so the limit itself counts as expired, as with upload
        // tickets.
        _server.Time.Advance(TimeSpan.FromDays(30));
        Refused(await Answer.FromAsync(await _ann.Http.GetAsync(ApiRoutes.Account)), HttpStatusCode.Unauthorized, ErrorCodes.Unauthorized);
    }

    /// <summary>
    /// The padded "a" is seven characters long, but only one remains without the spaces. The long
    /// name has 33 characters against a limit of 24. The escapes are characters that show as
    /// nothing, such as zero-width spaces, Hangul fillers and blank Braille, or that change the
    /// direction of the text around them, so a name could look empty or read differently from what
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("   a   ")]
    [InlineData("this name is far too long to show")]
    [InlineData("tab\there")]
    [InlineData("\u200B\u200B\u200B")]
    [InlineData("\u3164\u3164")]
    [InlineData("\u2800\u00A0\u2800")]
    [InlineData("Ann\u202Ekcab")]
    [InlineData("\u2067Ann\u2069")]
    public async Task DisplayNamesMustBeTwoToTwentyFourPrintable(string name)
    {
        Refused(await _ann.PostAsync(ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = name }), HttpStatusCode.BadRequest, ErrorCodes.BadDisplayName);
        // "Ann" is the name from joining, so the refused name was not saved.
        Assert.Equal("Ann", (await _ann.AccountAsync())["displayName"]!.GetValue<string>());
    }

    /// <summary>
    /// The second id has 23 characters, which is long enough, so it is the spaces that get it
    /// refused. No token is sent, as this is the call a device makes before it has one.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("has a space in it xxxxx")]
    [InlineData(null)]
    public async Task DeviceIdsMustBeSixteenToOneHundredTwentyEightPrintable(string? id) =>
        Refused(await _ann.PostAsync(ApiRoutes.AuthDevice, new JsonObject { ["deviceId"] = id }, auth: false), HttpStatusCode.BadRequest, ErrorCodes.BadDeviceId);

    /// <summary>
    /// These requests fail while the web server is still parsing them, before any route is chosen.
    /// The sizes lie above Kestrel's default limits: 40,000 characters against 32 KB for all
    /// headers, and 10,000 against 8 KB for the request line.
    /// </summary>
    public static TheoryData<string, string, int, string> WebServerRefusals => new()
    {
        // what is sent, the request's head, the status, the code
        { "an encoded NUL in the path", "GET /api/v1/he%00alth HTTP/1.1\r\nHost: x\r\n\r\n", 400, ErrorCodes.BadRequest },
        { "an over-long header", $"GET /api/v1/health HTTP/1.1\r\nHost: x\r\nX-Long: {new string('a', 40_000)}\r\n\r\n", 431, ErrorCodes.TooLarge },
        { "an over-long request line", $"GET /api/v1/{new string('a', 10_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414, ErrorCodes.TooLarge },
        { "a request line that is none", "HELLO\r\n\r\n", 400, ErrorCodes.BadRequest },
    };

    [Theory]
    [MemberData(nameof(WebServerRefusals))]
    public async Task RequestsTheWebServerRefusesItselfStillAnswerTheErrorObject(string what, string head, int status, string code)
    {
        // HttpClient would not send heads as malformed as these, so they are written to the socket
        // byte for byte.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(_server.BaseAddress.Host, _server.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // ReadToEndAsync returns only once the server closes the connection, so this also requires
        // it to hang up after the refusal, within ten seconds.
        var answer = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // Skips the four characters of the empty line, so that the body begins right after it. The
        // length header is then compared with the body's size in UTF-8 bytes, not in characters.
        var bodyAt = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        var headers = answer[..bodyAt];
        Assert.Contains("Content-Type: application/json", headers);
        Assert.Contains($"Content-Length: {Encoding.UTF8.GetByteCount(answer[bodyAt..])}", headers);
        var body = JsonNode.Parse(answer[bodyAt..])!;
        Assert.True(code == body["error"]!["code"]!.GetValue<string>(), what);
        Assert.False(string.IsNullOrEmpty(body["error"]!["message"]!.GetValue<string>()));
    }

    [Fact]
    public async Task UnknownRoutesAndMethodsAnswerWithErrorBodies()
    {
        Refused(await Answer.FromAsync(await _ann.Http.GetAsync("/api/v1/nothing-here")), HttpStatusCode.NotFound, ErrorCodes.NotFound);
        // This route exists for POST, so a GET on it answers 405 where an unknown path answers
        // 404. A missing file is a 404 too, but with the upload's own code.
        Refused(await Answer.FromAsync(await _ann.Http.GetAsync(ApiRoutes.Event(EventKeys.GetResults))), HttpStatusCode.MethodNotAllowed, ErrorCodes.MethodNotAllowed);
        Refused(await Answer.FromAsync(await _ann.Http.GetAsync(ApiRoutes.File("nope"))), HttpStatusCode.NotFound, ErrorCodes.UnknownUpload);
    }
}
