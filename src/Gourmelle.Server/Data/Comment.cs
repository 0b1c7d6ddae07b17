namespace com.quorvane.server.data;

/// <summary>A comment on a photo; one per author and photo.</summary>
internal sealed class Comment
{
    public long Id { get; set; }
    public string PhotoId { get; set; } = "";
    public string AuthorId { get; set; } = "";
    public string AuthorName { get; set; } = "";
    public string Message { get; set; } = "";
    public long CreatedAt { get; set; }
}
