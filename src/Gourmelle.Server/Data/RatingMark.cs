namespace com.quorvane.server.data;

/// <summary>
/// Where the rating fit last counted a scene's pairs: the photos' comparisons and pairs out are as of issued pair
/// <see cref="PairsThrough"/> (an id of vote_issues); the pair chooser counts the pairs issued after it itself.
/// </summary>
internal sealed class RatingMark
{
    public string SceneId { get; set; } = "";
    public long PairsThrough { get; set; }
    public long FittedAt { get; set; }
}
