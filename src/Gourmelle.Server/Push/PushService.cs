using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.api;
using com.quorvane.server.cluster;
using com.quorvane.server.data;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace com.quorvane.server.push;

/// <summary>
/// Pushed messages are stored first (in the transaction of what caused them) and pushed after the commit. A
/// message is marked delivered by a conditional update before it is sent, so two deliveries racing for one
/// message send it once. Messages for a player who is not connected wait for the next connection.
/// </summary>
/// <remarks>
/// In a cluster the player may be connected to any node. After a commit the node announces the account on a
/// Redis channel; each node with a connection of the player's tries to deliver, and the one that marks a message
/// sends it to its connections of the player. While Redis
/// is away the node delivers to its own connections, and the others' players get their messages when they next
/// connect, or from the sweep of stored messages that every node runs every <see cref="SweepEvery"/> and when Redis
/// returns.
/// </remarks>
internal sealed class PushService(Db db, ConnectionRegistry registry, IHubContext<PushHub> hub, ServerOptions options, RedisLink redis,
    ILogger<PushService> log)
{
    public static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(15);
    private static readonly RedisChannel Announcements = RedisChannel.Literal("gourmelle:push");

    public void Enqueue(GourmelleDb context, string accountId, string method, JsonNode payload) =>
        context.PushMessages.Add(new PushMessage
        {
            AccountId = accountId,
            Method = method,
            Payload = payload.ToJsonString(),
            CreatedAt = options.Time.NowMs(),
        });

    public void EnqueueRefreshProfile(GourmelleDb context, string accountId) =>
        Enqueue(context, accountId, PushMethods.ScriptMessage, Script(new JsonObject { [PushMethods.Event] = PushMethods.RefreshProfile }));

    public void EnqueueNotify(GourmelleDb context, string accountId, string title, string message, string icon) =>
        Enqueue(context, accountId, PushMethods.ScriptMessage, Script(new JsonObject
        {
            [PushMethods.Event] = PushMethods.Notify,
            [PushMethods.Title] = title,
            [PushMethods.Message] = message,
            [PushMethods.Icon] = icon,
        }));

    public void EnqueueUploadComplete(GourmelleDb context, string accountId, string uploadId) =>
        Enqueue(context, accountId, PushMethods.UploadCompleteMessage, new JsonObject { ["uploadId"] = uploadId });

    private static JsonObject Script(JsonObject data) => new() { [PushMethods.Data] = data };

    /// <summary>After a commit that stored messages: delivers them wherever the player is connected.</summary>
    public async Task DeliverAsync(string accountId)
    {
        if (redis.IsUp)
        {
            try
            {
                await (await redis.MultiplexerAsync()).GetSubscriber().PublishAsync(Announcements, accountId);
                return;
            }
            catch (Exception e) when (cluster.RedisLink.IsRedisFailure(e))
            {
                redis.NoteDown(e);
            }
        }
        await DeliverHereAsync(accountId);
    }

    /// <summary>Listens for other nodes' announcements (a node with Redis only).</summary>
    public async Task ListenAsync()
    {
        if (!redis.Configured) return;
        var m = await redis.MultiplexerAsync();
        try
        {
            await m.GetSubscriber().SubscribeAsync(Announcements, (channel, message) =>
            {
                var account = (string?)message;
                if (account != null && registry.Has(account)) _ = DeliverHereAsync(account);
            });
        }
        catch (Exception e) when (cluster.RedisLink.IsRedisFailure(e))
        {
            // the multiplexer subscribes again itself once it connects
            redis.NoteDown(e);
        }
        // announcements made while Redis was away were lost: the stored messages are looked at again
        redis.Restored += () => _ = SweepAsync();
    }

    /// <summary>Delivers the stored messages of every player connected to this node.</summary>
    public async Task SweepAsync()
    {
        try
        {
            foreach (var slice in registry.Accounts().Chunk(200))
            {
                var ids = slice.ToList();
                var waiting = await db.ReadAsync(x => x.PushMessages.AsNoTracking()
                    .Where(m => ids.Contains(m.AccountId) && m.DeliveredAt == null).Select(m => m.AccountId).Distinct().ToListAsync());
                foreach (var account in waiting) await DeliverHereAsync(account);
            }
        }
        catch (Exception e)
        {
            log.LogWarning("The sweep of stored push messages failed ({Reason}); the next one tries again", e.Message);
        }
    }

    /// <summary>Sends the account's undelivered messages, oldest first, when it has a live connection on this node.</summary>
    public async Task DeliverHereAsync(string accountId)
    {
        try
        {
            if (registry.ConnectionsOf(accountId).Count == 0) return;
            await using var context = db.Create();
            var pending = await context.PushMessages.AsNoTracking()
                .Where(m => m.AccountId == accountId && m.DeliveredAt == null)
                .OrderBy(m => m.Id).Take(200).ToListAsync();
            foreach (var m in pending)
            {
                var connections = registry.ConnectionsOf(accountId);
                if (connections.Count == 0) return;
                var now = options.Time.NowMs();
                var id = m.Id;
                var claimed = await db.WriteAsync(w => w.PushMessages.Where(x => x.Id == id && x.DeliveredAt == null)
                    .ExecuteUpdateAsync(s => s.SetProperty(x => x.DeliveredAt, now)));
                if (claimed == 0) continue;
                using var payload = JsonDocument.Parse(m.Payload);
                var body = payload.RootElement.Clone();
                // straight to this node's connections of the player (one at a time, which the backplane writes locally):
                // sent through Redis just after it came back, a message reached no one before SignalR had subscribed again
                foreach (var connection in connections) await hub.Clients.Client(connection).SendAsync(m.Method, body);
            }
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Push delivery to {AccountId} failed; messages stay stored", accountId);
        }
    }
}
