/*
 * Holds in memory a set of connection ids per account, which PushHub adds to and removes from, and
 * PushService reads to choose whom this node delivers to.
 */
using System.Collections.Concurrent;

namespace com.quorvane.server.push;

/// <summary>Which push connections of this server belong to which account.</summary>
internal sealed class ConnectionRegistry
{
    /// <summary>
    /// The inner dictionary serves as a concurrent set; its byte values carry nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>> _byAccount = new(StringComparer.Ordinal);

    public void Add(string accountId, string connectionId) =>
        _byAccount.GetOrAdd(accountId, _ => new ConcurrentDictionary<string, byte>())[connectionId] = 0;

    public void Remove(string accountId, string connectionId)
    {
        if (_byAccount.TryGetValue(accountId, out var set))
        {
            set.TryRemove(connectionId, out _);
            // Accounts() lists keys without checking their sets, so an emptied one is dropped, but
            // only if this same instance is still stored.
            if (set.IsEmpty) _byAccount.TryRemove(new KeyValuePair<string, ConcurrentDictionary<string, byte>>(accountId, set));
        }
    }

    public bool Has(string accountId) => _byAccount.TryGetValue(accountId, out var set) && !set.IsEmpty;

    /// <summary>The accounts with a connection here, as of now.</summary>
    public IReadOnlyList<string> Accounts() => _byAccount.Keys.ToList();

    public IReadOnlyList<string> ConnectionsOf(string accountId) =>
        _byAccount.TryGetValue(accountId, out var set) ? set.Keys.ToList() : [];
}
