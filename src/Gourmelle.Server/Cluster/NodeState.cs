namespace com.quorvane.server.cluster;

/// <summary>What this node says of itself beyond its database: whether it is draining before a stop.</summary>
internal sealed class NodeState
{
    private int _draining;

    /// <summary>Set when a stop begins: readiness answers 503 from then on, so that the load balancer sends new requests elsewhere.</summary>
    public bool Draining => Volatile.Read(ref _draining) == 1;

    public void BeginDraining() => Interlocked.Exchange(ref _draining, 1);
}
