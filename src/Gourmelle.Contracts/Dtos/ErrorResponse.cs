using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Body of every failure: {"error":{"code":…,"message":…}} with, for some failures, further keys
/// (<see cref="ErrorFields.Details"/>, <see cref="ErrorFields.UserName"/>).
/// </summary>
public sealed record ErrorResponse([property: JsonPropertyName(ErrorFields.Error)] JsonObject Error);
