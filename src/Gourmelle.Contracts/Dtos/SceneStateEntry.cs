using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// One scene's state for the player. <see cref="SubmitTime"/> is the end of the scene's voting window in Unix
/// seconds while the scene is VotingTimed or CanClaim, and 0 otherwise.
/// </summary>
public sealed record SceneStateEntry(
    [property: JsonPropertyName(ScriptDataFields.SceneStateId)] string Id,
    [property: JsonPropertyName(ScriptDataFields.SceneStateState)] int State,
    [property: JsonPropertyName(ScriptDataFields.SceneStateSubmitTime)] long SubmitTime);
