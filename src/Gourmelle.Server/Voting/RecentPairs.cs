namespace com.quorvane.server.voting;

/// <summary>
/// The pairs this node handed out since the rating fit last counted (its mark's time), as counts per photo: the
/// pair chooser adds them to the photos' exposure. Kept in memory because counting them in the database on every
/// request would scan all pairs issued since the worker's last run. A cluster's node sees its own last seconds this
/// way and the other nodes' once the worker has counted them; a restart forgets a few seconds.
/// </summary>
internal sealed class RecentPairs
{
    /// <summary>At most this many, so that a node whose worker is away does not grow without bound.</summary>
    private const int Capacity = 50_000;

    private readonly object _gate = new();
    private readonly Queue<(long IssuedAt, string Low, string High)> _pairs = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public void Add(IEnumerable<(string Low, string High)> pairs, long issuedAt)
    {
        lock (_gate)
        {
            foreach (var (low, high) in pairs)
            {
                _pairs.Enqueue((issuedAt, low, high));
                _counts[low] = _counts.GetValueOrDefault(low) + 1;
                _counts[high] = _counts.GetValueOrDefault(high) + 1;
            }
            while (_pairs.Count > Capacity) Drop();
        }
    }

    /// <summary>
    /// Forgets the pairs the fit has counted (issued before <paramref name="countedAt"/>; one of the same millisecond
    /// may count twice until the next mark rather than not at all), then adds the rest to the photos' exposure.
    /// </summary>
    public void AddTo(Dictionary<string, int> exposure, long countedAt)
    {
        lock (_gate)
        {
            // sets come nearly in time order; one a little out of it is forgotten at the next mark
            while (_pairs.Count > 0 && _pairs.Peek().IssuedAt < countedAt) Drop();
            foreach (var photo in exposure.Keys)
                if (_counts.TryGetValue(photo, out var n)) exposure[photo] += n;
        }
    }

    private void Drop()
    {
        var (_, low, high) = _pairs.Dequeue();
        Forget(low);
        Forget(high);
    }

    private void Forget(string photo)
    {
        var n = _counts[photo] - 1;
        if (n == 0) _counts.Remove(photo);
        else _counts[photo] = n;
    }
}
