namespace com.quorvane.server.data;

/// <summary>A pair handed to a voter; the two photo ids are kept in ordinal order so a pair has one row per voter.</summary>
internal sealed class VoteIssue
{
    public long Id { get; set; }
    public string VoterId { get; set; } = "";
    public string PhotoLowId { get; set; } = "";
    public string PhotoHighId { get; set; } = "";
    public string BatchId { get; set; } = "";
    public long ExpiresAt { get; set; }
    public bool Judged { get; set; }
}
