using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Answer of a custom event. GET_VOTE_ITEMS_SL answers {"items":[<see cref="VotePair"/>…]}; GET_RESULTS answers
/// an object whose keys are photo data identifiers and whose values are <see cref="ResultEntry"/>; the others answer
/// {} or a few extra fields (<see cref="ScriptDataFields.PhotoId"/>, <see cref="ScriptDataFields.Paid"/>).
/// </summary>
public sealed record CustomEventResponse([property: JsonPropertyName(BodyFields.ScriptData)] JsonObject ScriptData);
