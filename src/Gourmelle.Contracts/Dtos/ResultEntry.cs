using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// One of the player's photos in GET_RESULTS. <see cref="StarRating"/> is the final rating and is present only
/// when <see cref="IsReady"/> is true.
/// </summary>
public sealed record ResultEntry(
    [property: JsonPropertyName(ScriptDataFields.TimeStamp)] double TimeStamp,
    [property: JsonPropertyName(ScriptDataFields.PhotoImageId)] string PhotoImageId,
    [property: JsonPropertyName(ScriptDataFields.Likes)] int Likes,
    [property: JsonPropertyName(ScriptDataFields.Event)] string Event,
    [property: JsonPropertyName(ScriptDataFields.StarRating), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] float? StarRating,
    [property: JsonPropertyName(ScriptDataFields.IsReady)] bool IsReady,
    [property: JsonPropertyName(ScriptDataFields.Comments)] IReadOnlyList<ResultComment> Comments,
    [property: JsonPropertyName(ScriptDataFields.Claimed)] bool Claimed,
    [property: JsonPropertyName(ScriptDataFields.SceneDisplayTitle)] string SceneDisplayTitle);
