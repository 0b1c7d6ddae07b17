namespace com.quorvane.server.data;

/// <summary>A single-use upload ticket, kept only as the SHA-256 of its value.</summary>
internal sealed class UploadTicket
{
    public string Hash { get; set; } = "";
    public string AccountId { get; set; } = "";
    public long ExpiresAt { get; set; }
    public bool Used { get; set; }
}
