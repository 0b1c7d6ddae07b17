/*
 * Holds a SignalR connection and queues the two kinds of message it subscribes to, in the order
 * they arrive. The constructor only builds the connection and registers the handlers; the test
 * starts it through Connection and then takes messages one by one with NextAsync.
 */
using System.Text.Json;
using System.Threading.Channels;
using com.quorvane.contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace com.quorvane.server.tests.support;

/// <summary>A player's push connection, as the game holds it (reconnecting by itself), collecting what it is sent.</summary>
internal sealed class PushListener : IAsyncDisposable
{
    public HubConnection Connection { get; }
    public Channel<(string Method, JsonElement Payload)> Messages { get; } = Channel.CreateUnbounded<(string, JsonElement)>();

    public PushListener(Uri baseAddress, string token, bool reconnect = false)
    {
        // Without its leading slash the route is appended to the base path; with it, the route
        // would replace that path.
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(baseAddress, ApiRoutes.Push.TrimStart('/')), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token));
        // Five attempts with 5.5 seconds of waiting in all, after which the connection stays
        // closed.
        if (reconnect) builder.WithAutomaticReconnect([TimeSpan.Zero, TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)]);
        Connection = builder.Build();
        Connection.On<JsonElement>(PushMethods.ScriptMessage, p => Messages.Writer.TryWrite((PushMethods.ScriptMessage, p)));
        Connection.On<JsonElement>(PushMethods.UploadCompleteMessage, p => Messages.Writer.TryWrite((PushMethods.UploadCompleteMessage, p)));
    }

    /// <summary>
    /// Throws a TimeoutException when nothing arrives in time, 10 seconds by default.
    /// </summary>
    public async Task<(string Method, JsonElement Payload)> NextAsync(TimeSpan? within = null) =>
        await Messages.Reader.ReadAsync().AsTask().WaitAsync(within ?? TimeSpan.FromSeconds(10));

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
