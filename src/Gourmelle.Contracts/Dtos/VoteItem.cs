using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>One photo of a vote pair. <see cref="StarRating"/> is the provisional rating, 0–5.</summary>
public sealed record VoteItem(
    [property: JsonPropertyName(ScriptDataFields.Uuid)] string Uuid,
    [property: JsonPropertyName(ScriptDataFields.PhotoImageId)] string PhotoImageId,
    [property: JsonPropertyName(ScriptDataFields.NameId)] string NameId,
    [property: JsonPropertyName(ScriptDataFields.StarRating)] float StarRating);
