/*
 * Routes an event key to its handler and runs it with a fresh EventContext for the caller. An
 * unknown key ends in a 404 and a disabled debug event in a 403, both before a context is built.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.api;

namespace com.quorvane.server.events;

/// <summary>Finds the handler of an event key and runs it.</summary>
internal sealed class EventDispatcher(IEnumerable<IEventHandler> handlers, ServerOptions options)
{
    /// <summary>
    /// ToDictionary throws when two handlers share a key, so a duplicate shows at construction.
    /// </summary>
    private readonly Dictionary<string, IEventHandler> _handlers = handlers.ToDictionary(h => h.Key, StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _handlers.Keys;

    public Task<JsonObject> DispatchAsync(IServiceProvider services, string accountId, string eventKey, JsonObject attributes)
    {
        if (!_handlers.TryGetValue(eventKey, out var handler))
            throw ApiException.NotFound(ErrorCodes.UnknownEvent, $"No event '{eventKey}'.");
        if (handler.IsDebug && !options.AllowDebugEvents)
            throw ApiException.Forbidden(ErrorCodes.DebugDisabled, "Debug events are not allowed on this server.");
        return handler.HandleAsync(new EventContext(services, accountId, attributes));
    }
}
