using com.quorvane.server.auth;
using Microsoft.AspNetCore.SignalR;

namespace com.quorvane.server.push;

/// <summary>
/// The push hub. Clients only listen ("ScriptMessage", "UploadCompleteMessage"); on connect they get every
/// stored message they have not had yet.
/// </summary>
internal sealed class PushHub(ConnectionRegistry registry, PushService push) : Hub
{
    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        var accountId = http == null ? null : Caller.Find(http);
        if (accountId == null)
        {
            Context.Abort();
            return;
        }
        Context.Items["accountId"] = accountId;
        registry.Add(accountId, Context.ConnectionId);
        await base.OnConnectedAsync();
        _ = push.DeliverHereAsync(accountId);
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue("accountId", out var id) && id is string accountId)
            registry.Remove(accountId, Context.ConnectionId);
        return base.OnDisconnectedAsync(exception);
    }
}
