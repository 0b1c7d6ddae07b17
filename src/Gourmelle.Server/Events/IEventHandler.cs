using System.Text.Json.Nodes;

namespace com.quorvane.server.events;

/// <summary>The server script of one custom event key.</summary>
internal interface IEventHandler
{
    string Key { get; }
    /// <summary>Debug events answer 403 unless the server allows them.</summary>
    bool IsDebug => false;
    /// <summary>Returns the event's script data.</summary>
    Task<JsonObject> HandleAsync(EventContext context);
}
