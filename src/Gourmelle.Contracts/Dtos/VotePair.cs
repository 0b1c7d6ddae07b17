using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>One pair of GET_VOTE_ITEMS_SL's "items".</summary>
public sealed record VotePair(
    [property: JsonPropertyName(ScriptDataFields.VoteA)] VoteItem VoteA,
    [property: JsonPropertyName(ScriptDataFields.VoteB)] VoteItem VoteB);
