namespace com.quorvane.server.data;

/// <summary>
/// When the rating fit last counted a scene's pairs (Unix milliseconds, taken before it read them): the photos'
/// comparisons and pairs out are as of then; the pair chooser counts the pairs its node issued after it itself.
/// </summary>
internal sealed class RatingMark
{
    public string SceneId { get; set; } = "";
    public long FittedAt { get; set; }
}
