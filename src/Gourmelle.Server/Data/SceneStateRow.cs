namespace com.quorvane.server.data;

/// <summary>A scene's state for one player; scenes without a row are in their default state.</summary>
internal sealed class SceneStateRow
{
    public string AccountId { get; set; } = "";
    public string SceneId { get; set; } = "";
    public int State { get; set; }
    /// <summary>Unix seconds: the end of the scene's voting window, 0 when none.</summary>
    public long SubmitTime { get; set; }
}
