/*
 * Connects real SignalR clients to a test server and checks which pushed messages each player
 * receives, in what order and how often. The tests sit in an abstract class that takes the
 * database kind, and its two subclasses run them on SQLite and PostgreSQL. Each test starts a
 * server of its own, joins players over HTTP to get their tokens, and reads what arrives through a
 * PushListener opened with such a token.
 */
using System.Text.Json;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>Pushed messages reach a connected player; those stored while the player was away arrive on connect.</summary>
public abstract class PushTests(DbKind kind)
{
    [SkippableFact]
    public async Task AConnectedPlayerGetsTheUploadCompleteMessage()
    {
        // Must run before the server starts, so that a skipped run opens no database.
        // SkippableFact is what reports the skip as skipped; a plain Fact would count it as a
        // failure.
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        await using var listener = new PushListener(server.BaseAddress, ann.Token);
        // The connection is open before the upload, so this covers live delivery, not the replay
        // of stored messages.
        await listener.Connection.StartAsync();

        var uploadId = await ann.UploadAsync();
        var (method, payload) = await listener.NextAsync();
        Assert.Equal(PushMethods.UploadCompleteMessage, method);
        Assert.Equal(uploadId, payload.GetProperty("uploadId").GetString());
    }

    [SkippableFact]
    public async Task MessagesStoredWhileOfflineArriveOnConnectInOrderAndOnce()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        var bob = await server.NewPlayer().JoinAsync("Bob");
        await ann.PlateAsync("tarts");
        // Nobody is connected yet. The upload inside PlateAsync leaves the first message, and the
        // worker run after three minutes adds the profile refresh and the result notice, hence the
        // three reads below in that order.
        server.Time.Advance(TimeSpan.FromMinutes(3));
        await server.RunWorkerAsync();

        await using (var listener = new PushListener(server.BaseAddress, ann.Token))
        {
            await listener.Connection.StartAsync();
            var upload = await listener.NextAsync();
            Assert.Equal(PushMethods.UploadCompleteMessage, upload.Method);
            var refresh = await listener.NextAsync();
            Assert.Equal(PushMethods.ScriptMessage, refresh.Method);
            Assert.Equal(PushMethods.RefreshProfile, refresh.Payload.GetProperty("data").GetProperty("event").GetString());
            var notify = (await listener.NextAsync()).Payload.GetProperty("data");
            Assert.Equal(PushMethods.Notify, notify.GetProperty("event").GetString());
            Assert.Equal(PushMethods.IconResult, notify.GetProperty("icon").GetString());
            Assert.Contains("Tart Atelier", notify.GetProperty("message").GetString());
            Assert.False(string.IsNullOrEmpty(notify.GetProperty("title").GetString()));
        }

        // bob's messages are his own; ann's are not sent twice
        await using (var bobs = new PushListener(server.BaseAddress, bob.Token))
        {
            await bobs.Connection.StartAsync();
            await using var annAgain = new PushListener(server.BaseAddress, ann.Token);
            await annAgain.Connection.StartAsync();
            await bob.UploadAsync();
            Assert.Equal(PushMethods.UploadCompleteMessage, (await bobs.NextAsync()).Method);
            await ann.UploadAsync();
            Assert.Equal(PushMethods.UploadCompleteMessage, (await annAgain.NextAsync()).Method);
            // TryRead does not wait. That is enough here: messages replayed on connect would stand
            // ahead of the new upload's message and already fail the check above.
            Assert.False(annAgain.Messages.Reader.TryRead(out _));
        }
        await using var db = server.Db();
        // Reading the table shows that delivery was also recorded, for both players and for live
        // as well as stored messages.
        Assert.Equal(0, await db.PushMessages.CountAsync(m => m.DeliveredAt == null));
    }

    [SkippableFact]
    public async Task ABadTokenCannotConnect()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        await using var listener = new PushListener(server.BaseAddress, "not-a-token-of-this-server-at-all");
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => listener.Connection.StartAsync());
    }
}

/// <summary>
/// xUnit does not run an abstract class, so each subclass is needed to run the inherited tests on
/// its database.
/// </summary>
public sealed class PushTestsOnSqlite() : PushTests(DbKind.Sqlite);
public sealed class PushTestsOnPostgres() : PushTests(DbKind.Postgres);
