namespace com.quorvane.server.data;

/// <summary>A pushed message, stored before it is pushed; <see cref="DeliveredAt"/> is set once a live connection was given it.</summary>
internal sealed class PushMessage
{
    public long Id { get; set; }
    public string AccountId { get; set; } = "";
    public string Method { get; set; } = "";
    public string Payload { get; set; } = "";
    public long CreatedAt { get; set; }
    public long? DeliveredAt { get; set; }
}
