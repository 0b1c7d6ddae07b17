using System.Text.Json.Nodes;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// A nested object inside a custom event's attributes (the photo record, its prop counts): strings,
/// 32- and 64-bit integers, nested objects and string lists, in the order they are added. Adding a key
/// again replaces its value in place.
/// </summary>
public sealed class EventObject
{
    readonly JsonObject _object = new();

    public EventObject Add(string key, string value)
    {
        _object[key] = value;
        return this;
    }

    public EventObject Add(string key, int value)
    {
        _object[key] = value;
        return this;
    }

    public EventObject Add(string key, long value)
    {
        _object[key] = value;
        return this;
    }

    /// <summary>Adds a copy of <paramref name="value"/>.</summary>
    public EventObject Add(string key, EventObject value)
    {
        _object[key] = value._object.DeepClone();
        return this;
    }

    public EventObject Add(string key, IEnumerable<string> values)
    {
        _object[key] = StringList(values);
        return this;
    }

    public int Count => _object.Count;

    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var pair in _object) yield return pair.Key;
        }
    }

    public string JSON => _object.ToJsonString();

    public override string ToString() => JSON;

    internal JsonObject node => _object;

    internal static JsonArray StringList(IEnumerable<string> values)
    {
        var list = new JsonArray();
        foreach (var v in values) list.Add(v);
        return list;
    }
}
