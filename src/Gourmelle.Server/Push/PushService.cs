using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.AspNetCore.SignalR;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.push;

/// <summary>
/// Pushed messages are stored first (in the transaction of what caused them) and pushed after the commit. A
/// message is marked delivered by a conditional update before it is sent, so two deliveries racing for one
/// message send it once. Messages for a player who is not connected wait for the next connection.
/// </summary>
internal sealed class PushService(Db db, ConnectionRegistry registry, IHubContext<PushHub> hub, ServerOptions options, ILogger<PushService> log)
{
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

    /// <summary>Sends the account's undelivered messages, oldest first, when it has a live connection here.</summary>
    public async Task DeliverAsync(string accountId)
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
                await hub.Clients.Clients(connections).SendAsync(m.Method, payload.RootElement.Clone());
            }
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Push delivery to {AccountId} failed; messages stay stored", accountId);
        }
    }
}
