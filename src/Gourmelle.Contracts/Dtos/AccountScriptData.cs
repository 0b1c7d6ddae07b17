using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Script data of the account details: first-time-flow state and one entry per catalogue scene, in catalogue order.</summary>
public sealed record AccountScriptData(
    [property: JsonPropertyName(ScriptDataFields.FtueState)] int FtueState,
    [property: JsonPropertyName(ScriptDataFields.SceneStates)] IReadOnlyList<SceneStateEntry> SceneStates);
