namespace com.quorvane.server.data;

/// <summary>A sign-in token, kept only as the SHA-256 of its value.</summary>
internal sealed class AuthToken
{
    public string Hash { get; set; } = "";
    public string AccountId { get; set; } = "";
    public long ExpiresAt { get; set; }
    public long CreatedAt { get; set; }
}
