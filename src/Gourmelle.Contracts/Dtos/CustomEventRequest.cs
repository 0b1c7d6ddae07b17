using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of a custom event: named attributes (strings, integers, string lists or nested objects; see <see cref="EventAttributes"/>).</summary>
public sealed record CustomEventRequest([property: JsonPropertyName(BodyFields.Attributes)] JsonObject? Attributes);
