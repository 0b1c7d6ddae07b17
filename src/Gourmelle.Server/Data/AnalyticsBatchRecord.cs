namespace com.quorvane.server.data;

/// <summary>A named analytics batch a player has sent, so that sending it again stores nothing twice.</summary>
internal sealed class AnalyticsBatchRecord
{
    public string AccountId { get; set; } = "";
    public string BatchId { get; set; } = "";
    public int Count { get; set; }
    public long ReceivedAt { get; set; }
}
