/*
 * Checks what the server accepts, refuses and stores when clients send analytics, oversized bodies
 * or too many requests. The cap test uses ChunkedContent to send bodies without a declared length
 * and PostPastTheCapAsync to allow for a connection that closes early, then looks in the database
 * to see that nothing was kept. The rate-limit test sets small limits on its own server and counts
 * the refusals, with a second player to show which limits are separate.
 */
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>Analytics intake and the rate limits.</summary>
public sealed class IntakeAndLimitTests
{
    [Fact]
    public async Task AnalyticsBatchesAreStoredAndBadOnesRefused()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await server.NewPlayer().JoinAsync();
        // The two events differ on purpose: one has parameters and a fractional time, the other
        // has no parameters and a whole number. Both forms must be accepted.
        var batch = new JsonObject
        {
            ["events"] = new JsonArray(
                new JsonObject { ["service"] = "events", ["name"] = "FTUE01_ENTER_NAME", ["parameters"] = new JsonObject { ["scene"] = "tarts" }, ["time"] = 1772366400.5 },
                new JsonObject { ["service"] = "install", ["name"] = "VOTE_FINISH", ["time"] = 1772366401 }),
        };
        Assert.Equal(HttpStatusCode.Accepted, (await ann.PostAsync(ApiRoutes.Analytics, batch)).Status);
        // An event without its service is a bad field, while a body with no events at all is a
        // missing one on the next line.
        Assert.Equal(ErrorCodes.BadField, (await ann.PostAsync(ApiRoutes.Analytics, new JsonObject { ["events"] = new JsonArray(new JsonObject { ["name"] = "x", ["time"] = 1 }) })).ErrorCode);
        Assert.Equal(ErrorCodes.MissingField, (await ann.PostAsync(ApiRoutes.Analytics, new JsonObject())).ErrorCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.PostAsync(ApiRoutes.Analytics, batch, auth: false)).Status);
        await using var db = server.Db();
        var stored = await db.Analytics.OrderBy(a => a.Id).ToListAsync();
        // Exactly these two names in the table also shows that the refused batches and the
        // unauthorised one left nothing behind.
        Assert.Equal(["FTUE01_ENTER_NAME", "VOTE_FINISH"], stored.Select(s => s.Name));
        Assert.Equal(ann.UserId, stored[0].AccountId);
        Assert.Contains("tarts", stored[0].Parameters);

    }

    /// <summary>A body sent in chunks, without a Content-Length to check beforehand.</summary>
    private sealed class ChunkedContent(byte[] bytes, string type) : HttpContent
    {
        /// <summary>
        /// Writes in pieces of 16 KB, the last one shorter if need be, so the server meets the cap
        /// in the middle of the stream.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            for (var i = 0; i < bytes.Length; i += 16 * 1024)
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(16 * 1024, bytes.Length - i)));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and the server can only count what it reads.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        /// <summary>
        /// Parse accepts a type with parameters, which the upload needs: its multipart type carries
        /// the boundary, and without that the server couldn't split the form.
        /// </summary>
        public ChunkedContent WithType()
        {
            Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
            return this;
        }
    }

    [Fact]
    public async Task BodyCapsCountTheBytesReadNotTheHeader()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await server.NewPlayer().JoinAsync();
        // about 900 KB of events, sent without a length
        var events = new JsonArray();
        // 500 events with 1800 characters of padding each make 900,000 characters before names and
        // punctuation.
        for (var i = 0; i < 500; i++)
            events.Add(new JsonObject { ["service"] = "events", ["name"] = "BIG", ["time"] = 1, ["parameters"] = new JsonObject { ["pad"] = new string('x', 1800) } });
        var batch = System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["events"] = events }.ToJsonString());
        var answer = await PostPastTheCapAsync(ann.Http, ApiRoutes.Analytics, new ChunkedContent(batch, "application/json").WithType());
        if (answer is not null)
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
            Assert.Equal(ErrorCodes.TooLarge, answer.ErrorCode);
        }
        // This check holds whether or not an answer arrived, so a lost answer can't hide a batch
        // that was stored.
        await using (var db = server.Db()) Assert.Equal(0, await db.Analytics.CountAsync());

        // an upload without a length is cut off at its cap too
        using var form = new MultipartFormDataContent();
        form.Add(new ByteArrayContent(new byte[6 * 1024 * 1024]), "file", "big.jpg");
        // The form is flattened to bytes first, because sent directly it could work out its own
        // length and would declare it.
        var multipart = await form.ReadAsByteArrayAsync();
        // A plain client without Ann's sign-in; the upload URL is all that it is given.
        using var http = new HttpClient();
        var upload = await PostPastTheCapAsync(http, await ann.UploadUrlAsync(),
            new ChunkedContent(multipart, form.Headers.ContentType!.ToString()).WithType());
        if (upload is not null)
        {
            Assert.True(upload.Status == HttpStatusCode.RequestEntityTooLarge, upload.Text);
            Assert.Equal(ErrorCodes.TooLarge, upload.ErrorCode);
        }
        await using (var db = server.Db()) Assert.Equal(0, await db.Uploads.CountAsync());
    }

    /// <summary>
    /// The answer to a body past its cap, or null when the server closed the connection while the
    /// rest was still being sent (it answers 413 and stops reading, and the sender may meet the
    /// closed connection before it reads that answer). Either way nothing may be stored.
    /// </summary>
    private static async Task<Answer?> PostPastTheCapAsync(HttpClient http, string url, HttpContent content)
    {
        // Only a request that broke on an I/O error counts as a closed connection. Any other
        // failure, such as a refused connection, passes through and fails the test.
        try
        {
            return await Answer.FromAsync(await http.PostAsync(url, content));
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            return null;
        }
    }

    [Fact]
    public async Task VotesEventsAndSignInsAreRateLimited()
    {
        // The limits differ from one another, and each group of requests below goes over its own,
        // so the expected number of refusals is the number sent minus the limit.
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.VoteBurst = 3;
            o.RateLimits.VotesPerSecond = 1;
            o.RateLimits.EventBurst = 5;
            o.RateLimits.EventsPerSecond = 1;
            o.RateLimits.SignInsPerMinute = 6;
            o.RateLimits.AnalyticsBatchesPerMinute = 4;
        });
        var ann = await server.NewPlayer().JoinAsync();
        var bob = await server.NewPlayer().JoinAsync("Bob");
        // Six votes against a burst of 3 leave three refused. The photo ids don't exist, so the
        // others get past the limiter without counting as votes.
        var votes = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => ann.VoteAsync("a", "b")));
        Assert.Equal(3, votes.Count(v => v.Status == HttpStatusCode.TooManyRequests));
        Assert.All(votes.Where(v => v.Status == HttpStatusCode.TooManyRequests), v => Assert.Equal(ErrorCodes.RateLimited, v.ErrorCode));
        // limits are per player
        Assert.Equal(ErrorCodes.UnknownPhoto, (await bob.VoteAsync("a", "b")).ErrorCode);

        // Eight events against a burst of 5 leave three refused, even though Ann's votes are
        // already used up: the two limits are counted apart.
        var events = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ann.EventAsync(EventKeys.GetResults)));
        Assert.Equal(3, events.Count(e => e.Status == HttpStatusCode.TooManyRequests));

        // analytics batches, per player too
        var batch = new JsonObject { ["events"] = new JsonArray(new JsonObject { ["service"] = "events", ["name"] = "GO", ["time"] = 1 }) };
        // Each parallel request gets its own copy of the batch, so no two of them share one JSON
        // tree.
        var batches = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => ann.PostAsync(ApiRoutes.Analytics, batch.DeepClone())));
        Assert.Equal(4, batches.Count(b => b.Status == HttpStatusCode.Accepted));
        Assert.All(batches.Where(b => b.Status != HttpStatusCode.Accepted), b => Assert.Equal(ErrorCodes.RateLimited, b.ErrorCode));
        // Bob's batch is accepted after Ann has used up her four.
        Assert.Equal(HttpStatusCode.Accepted, (await bob.PostAsync(ApiRoutes.Analytics, batch.DeepClone())).Status);

        // two sign-ins were spent joining; four more pass from this address, then it waits
        var signIns = new List<HttpStatusCode>();
        // Each attempt is a new player, so a limit per player would refuse none of them. They run
        // one after another: with the two joins already counted, the first four reach the limit of
        // 6 and the last two are refused.
        for (var i = 0; i < 6; i++) signIns.Add((await server.NewPlayer().SignInDeviceAsync()).Status);
        Assert.Equal(4, signIns.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(2, signIns.Count(s => s == HttpStatusCode.TooManyRequests));
    }
}
