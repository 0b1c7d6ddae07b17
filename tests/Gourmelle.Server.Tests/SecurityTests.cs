/*
 * Runs real requests against a test server and then looks for what leaked or was wrongly let
 * through. The first test uses each kind of secret, including in failing requests, and searches
 * the collected log lines and the stored hashes for them. The second takes one signed download
 * address and alters it part by part, then lets it expire on the server's own clock. The third
 * follows the signing key file through a restart, a second data folder and a configured key.
 */
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>Secrets stay secret: not in the logs, not in the database in the clear, not guessable in addresses.</summary>
public sealed class SecurityTests
{
    [Fact]
    public async Task NoTokenPasswordDeviceIdTicketOrSignatureReachesTheLogsOrTheDatabase()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await server.NewPlayer().JoinAsync();
        const string password = "correct-horse-battery";
        var reg = (await ann.PostAsync(ApiRoutes.AuthRegister, new JsonObject { ["userName"] = "annie", ["password"] = password, ["displayName"] = "Annie" }, auth: false)).Ok();
        var named = reg.Object["authToken"]!.GetValue<string>();
        // A refused password must stay out of the logs as well, so it joins the secrets searched
        // for below.
        Assert.Equal(ErrorCodes.BadCredentials, (await ann.PostAsync(ApiRoutes.AuthLogin, new JsonObject { ["userName"] = "annie", ["password"] = "wrong-password" }, auth: false)).ErrorCode);
        var ticketUrl = await ann.UploadUrlAsync();
        var image = (await Player.PostFileAsync(ticketUrl, Jpegs.Make(3))).Ok().Object["uploadId"]!.GetValue<string>();
        var download = (await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.File(image)))).Ok().Object["url"]!.GetValue<string>();
        await new HttpClient().GetAsync(download);
        // The altered value still contains the whole real signature after the x, so logging this
        // refused request would also be caught.
        await new HttpClient().GetAsync(download.Replace("sig=", "sig=x"));
        await ann.PostAsync(ApiRoutes.Event("BOGUS"), new JsonObject());

        var ticket = ticketUrl[(ticketUrl.LastIndexOf('/') + 1)..];
        // Takes everything to the end of the address, which relies on sig being the last query
        // parameter.
        var signature = download[(download.IndexOf("sig=", StringComparison.Ordinal) + 4)..];
        var secrets = new[] { ann.Token, named, password, "wrong-password", ann.DeviceId, ticket, signature };
        var logs = string.Join("\n", server.Logs.Lines);
        // Shows that the upload request was logged, by its route template; without this, an empty
        // log would pass the checks that follow.
        Assert.Contains("/api/v1/files/upload/{ticket}", logs);
        foreach (var secret in secrets) Assert.DoesNotContain(secret, logs);

        await using var db = server.Db();
        // Only the columns derived from tokens, tickets and passwords are read, so the device id
        // and the signature are not searched for here.
        var stored = string.Join("\n",
            (await db.AuthTokens.Select(t => t.Hash).ToListAsync())
            .Concat(await db.UploadTickets.Select(t => t.Hash).ToListAsync())
            .Concat(await db.Accounts.Select(a => a.PasswordHash ?? "").ToListAsync()));
        foreach (var secret in new[] { ann.Token, named, password, ticket }) Assert.DoesNotContain(secret, stored);
        // $2 is the prefix of a bcrypt hash.
        Assert.StartsWith("$2", (await db.Accounts.SingleAsync(a => a.UserName == "annie")).PasswordHash);
        // tokens and tickets carry 256 random bits
        Assert.Equal(43, ann.Token.Length);
        // At 6 bits a character, 42 characters hold only 252 bits, so 256 bits need 43.
        Assert.Equal(43, ticket.Length);
    }

    [Fact]
    public async Task DownloadAddressesAreSignedExpireAndPrivateUploadsStayPrivate()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await server.NewPlayer().JoinAsync();
        var bob = await server.NewPlayer().JoinAsync("Bob");
        var image = await ann.UploadAsync();

        // an upload no photo record uses yet is Ann's alone
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Http.GetAsync(ApiRoutes.File(image))).StatusCode);
        // Ann's authorised request yields the address; the address then works for a client that
        // sends no token.
        var url = (await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.File(image)))).Ok().Object["url"]!.GetValue<string>();
        using var anonymous = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync(url)).StatusCode);

        // A second real upload, so the refusal below comes from the signature not matching the id
        // and not from a missing file.
        var other = await ann.UploadAsync();
        var tampered = url.Replace(image, other);
        Assert.Equal(HttpStatusCode.Forbidden, (await anonymous.GetAsync(tampered)).StatusCode);
        // Reads up to the first ampersand, so expires has to be the first query parameter. Moving
        // it 3600 seconds later under the old signature must be refused.
        var expires = url[(url.IndexOf("expires=", StringComparison.Ordinal) + 8)..url.IndexOf('&')];
        Assert.Equal(HttpStatusCode.Forbidden, (await anonymous.GetAsync(url.Replace(expires, (long.Parse(expires) + 3600).ToString()))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await anonymous.GetAsync(url[..url.IndexOf('?')])).StatusCode);

        // Moves the server's clock, not the machine's; the address that answered OK above is now
        // past its time.
        server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.Forbidden, (await anonymous.GetAsync(url)).StatusCode);

        // once entered into an event, any player may fetch it (voters need to see it)
        (await ann.EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "tarts" })).Ok();
        (await ann.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Player.Record("tarts", image) })).Ok();
        // The same request by Bob got NotFound before the photo was stored in the event.
        Assert.Equal(HttpStatusCode.OK, (await bob.Http.GetAsync(ApiRoutes.File(image))).StatusCode);
    }

    [Fact]
    public async Task TheSigningKeyIsGeneratedOnceOrTakenFromConfiguration()
    {
        await using var server = await TestServer.StartAsync();
        var keyFile = Path.Combine(server.DataDir, "download-signing.key");
        var key = await File.ReadAllTextAsync(keyFile);
        Assert.Equal(32, Convert.FromBase64String(key.Trim()).Length);
        await server.RestartAsync();
        // Addresses signed before a restart verify only if the key stays the same.
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));

        await using var other = await TestServer.StartAsync();
        Assert.NotEqual(key, await File.ReadAllTextAsync(Path.Combine(other.DataDir, "download-signing.key")));

        // The bytes 0 to 31, which make a key of the same 32-byte length as a generated one.
        var configured = Convert.ToBase64String(new byte[32].Select((_, i) => (byte)i).ToArray());
        await using var fixedKey = await TestServer.StartAsync(configure: o => o.SigningKey = configured);
        // With a key configured, none is generated and no key file is written.
        Assert.False(File.Exists(Path.Combine(fixedKey.DataDir, "download-signing.key")));
    }
}
