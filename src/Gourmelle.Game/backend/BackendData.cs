using System.Text.Json;
using System.Text.Json.Nodes;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// A data object of a backend answer or pushed message: string keys, in the order the server sent them,
/// mapping to values. Every typed getter yields null ("absent") for a missing key and for a value of
/// another type: a text is never read as a number, a fraction never as an integer, a number out of
/// range never wraps.
/// </summary>
public sealed class BackendData
{
    readonly JsonObject _object;

    internal BackendData(JsonObject value) => _object = value;

    /// <summary>An object without keys.</summary>
    public static BackendData Empty() => new(new JsonObject());

    /// <summary>Reads a JSON object; null when <paramref name="json"/> is not one.</summary>
    public static BackendData? Parse(string json)
    {
        try { return JsonNode.Parse(json) is JsonObject o ? new BackendData(o) : null; }
        catch (JsonException) { return null; }
    }

    public int Count => _object.Count;

    /// <summary>The keys in the order they came.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var pair in _object) yield return pair.Key;
        }
    }

    public bool ContainsKey(string key) => _object.ContainsKey(key);

    public string? GetString(string key) =>
        Value(key, JsonValueKind.String) is { } v && v.TryGetValue(out string? s) ? s : null;

    public int? GetInt(string key) => Number(key) is { } e && e.TryGetInt32(out int i) ? i : null;

    public long? GetLong(string key) => Number(key) is { } e && e.TryGetInt64(out long l) ? l : null;

    public double? GetDouble(string key) => Number(key) is { } e && e.TryGetDouble(out double d) ? d : null;

    public float? GetFloat(string key) => GetDouble(key) is { } d ? (float)d : null;

    public bool? GetBoolean(string key) => _object.TryGetPropertyValue(key, out var n) && n is JsonValue v
        ? v.GetValueKind() switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null }
        : null;

    /// <summary>A nested object.</summary>
    public BackendData? GetData(string key) =>
        _object.TryGetPropertyValue(key, out var n) && n is JsonObject o ? new BackendData(o) : null;

    /// <summary>A list of objects; absent when the value is no list or holds anything but objects.</summary>
    public List<BackendData>? GetDataList(string key)
    {
        if (!_object.TryGetPropertyValue(key, out var n) || n is not JsonArray a) return null;
        var list = new List<BackendData>(a.Count);
        foreach (var item in a)
        {
            if (item is not JsonObject o) return null;
            list.Add(new BackendData(o));
        }
        return list;
    }

    /// <summary>A list of texts; absent when the value is no list or holds anything but texts.</summary>
    public List<string>? GetStringList(string key)
    {
        if (!_object.TryGetPropertyValue(key, out var n) || n is not JsonArray a) return null;
        var list = new List<string>(a.Count);
        foreach (var item in a)
        {
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
            list.Add(v.GetValue<string>());
        }
        return list;
    }

    /// <summary>The object as JSON text.</summary>
    public string JSON => _object.ToJsonString();

    public override string ToString() => JSON;

    internal JsonObject node => _object;

    JsonValue? Value(string key, JsonValueKind kind) =>
        _object.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.GetValueKind() == kind ? v : null;

    JsonElement? Number(string key)
    {
        if (Value(key, JsonValueKind.Number) is not { } v) return null;
        // parsed values hold their element; values built in code are read back from their text
        return v.TryGetValue(out JsonElement e) ? e : JsonSerializer.SerializeToElement(v);
    }
}
