namespace com.quorvane.analytics;

/// <summary>
/// Translates the game's event keys into one service's event names. A key the map does not list,
/// or lists with an empty name, is not sent to that service. Stored as two parallel lists.
/// </summary>
[AssetMenu("Quorvane/Analytics/Key Map")]
public sealed class AnalyticsMap : DataAsset, IAfterDeserialize
{
    [SerializeField] List<string> _keys = new();
    [SerializeField] List<string> _values = new();
    [NonSerialized] readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);

    /// <summary>The service's name for <paramref name="key"/>; null when the key is not listed. Setting replaces.</summary>
    public string? this[string key]
    {
        get => _map.TryGetValue(key, out var value) ? value : null;
        set => _map[key] = value ?? "";
    }

    /// <summary>Adds a key; one that is listed already is an error.</summary>
    public void Add(string key, string value) => _map.Add(key, value);

    public bool Remove(string key) => _map.Remove(key);

    public void Clear() => _map.Clear();

    public bool ContainsKey(string key) => _map.ContainsKey(key);

    public int Count => _map.Count;

    /// <summary>Refills the stored lists from the map, in its order, before the asset is written.</summary>
    public void OnBeforeSerialize()
    {
        _keys.Clear();
        _values.Clear();
        foreach (var (key, value) in _map)
        {
            _keys.Add(key);
            _values.Add(value);
        }
    }

    /// <summary>Rebuilds the map from the stored lists.</summary>
    public void OnAfterDeserialize()
    {
        _map.Clear();
        if (_values.Count != _keys.Count)
            throw new InvalidDataException($"Key map '{name}' lists {_keys.Count} keys but {_values.Count} values.");
        for (int i = 0; i < _keys.Count; i++)
        {
            if (!_map.TryAdd(_keys[i], _values[i]))
                throw new InvalidDataException($"Key map '{name}' lists the key '{_keys[i]}' twice.");
        }
    }
}
