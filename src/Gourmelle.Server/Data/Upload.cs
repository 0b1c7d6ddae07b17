namespace com.quorvane.server.data;

/// <summary>A stored JPEG. <see cref="PhotoId"/> is set once a photo record uses it; from then on it is public.</summary>
internal sealed class Upload
{
    public string Id { get; set; } = "";
    public string AccountId { get; set; } = "";
    public string StoredName { get; set; } = "";
    public long Size { get; set; }
    public long CreatedAt { get; set; }
    public string? PhotoId { get; set; }
}
