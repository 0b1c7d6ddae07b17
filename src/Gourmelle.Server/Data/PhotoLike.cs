namespace com.quorvane.server.data;

/// <summary>A like of a photo; one per player and photo.</summary>
internal sealed class PhotoLike
{
    public string PhotoId { get; set; } = "";
    public string AccountId { get; set; } = "";
}
