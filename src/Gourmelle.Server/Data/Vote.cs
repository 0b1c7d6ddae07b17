namespace com.quorvane.server.data;

/// <summary>One judgement of a pair. The unique index on (voter, low, high) makes a second vote impossible.</summary>
internal sealed class Vote
{
    public long Id { get; set; }
    public string VoterId { get; set; } = "";
    public string SceneId { get; set; } = "";
    public string WinnerId { get; set; } = "";
    public string LoserId { get; set; } = "";
    public string PhotoLowId { get; set; } = "";
    public string PhotoHighId { get; set; } = "";
    public long CastAt { get; set; }
    /// <summary>The winner was the left photo of the pair (voteA); null where no pair was issued (the community's votes).</summary>
    public bool? PickedLeft { get; set; }
    /// <summary>When the pair was handed out; null where none was.</summary>
    public long? IssuedAt { get; set; }
}
