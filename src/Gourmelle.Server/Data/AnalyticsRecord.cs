/*
 * Plain row for one analytics event; only Parameters may be null, while the other strings start
 * out empty.
 */
namespace com.quorvane.server.data;

/// <summary>One analytics event as received.</summary>
internal sealed class AnalyticsRecord
{
    public long Id { get; set; }
    public string AccountId { get; set; } = "";
    public string Service { get; set; } = "";
    public string Name { get; set; } = "";
    public string? Parameters { get; set; }
    public double Time { get; set; }
    public long ReceivedAt { get; set; }
}
