namespace com.quorvane.server.data;

/// <summary>A named lease: the node that holds it until <see cref="ExpiresAt"/> (Unix milliseconds) does that work alone.</summary>
internal sealed class Lease
{
    public string Name { get; set; } = "";
    public string Holder { get; set; } = "";
    public long ExpiresAt { get; set; }
}
