namespace com.quorvane.server.data;

/// <summary>A pair handed to a voter; the two photo ids are kept in ordinal order so a pair has one row per voter.</summary>
internal sealed class VoteIssue
{
    public long Id { get; set; }
    public string VoterId { get; set; } = "";
    public string PhotoLowId { get; set; } = "";
    public string PhotoHighId { get; set; } = "";
    public string BatchId { get; set; } = "";
    /// <summary>When the pair was handed out (or handed out again); null for pairs issued before it was kept.</summary>
    public long? IssuedAt { get; set; }
    public long ExpiresAt { get; set; }
    /// <summary>The low id is the pair's left photo (voteA); null for pairs issued before the side was kept.</summary>
    public bool? LowOnLeft { get; set; }
    public bool Judged { get; set; }
}
