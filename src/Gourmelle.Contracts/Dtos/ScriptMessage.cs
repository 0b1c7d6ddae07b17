using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Payload of the push <see cref="PushMethods.ScriptMessage"/>: {"data":{"event":"refreshProfile"}} or
/// {"data":{"event":"notify","title":…,"message":…,"icon":"result"|"vote"}}.
/// </summary>
public sealed record ScriptMessage([property: JsonPropertyName(PushMethods.Data)] JsonObject Data);
