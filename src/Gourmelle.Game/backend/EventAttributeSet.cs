using System.Text.Json.Nodes;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// The named attributes of a custom event: each a string, a 32-bit integer, a list of strings or a
/// nested <see cref="EventObject"/>. Setting a name again replaces its value; names keep the order of
/// their first setting.
/// </summary>
public sealed class EventAttributeSet
{
    readonly JsonObject _attributes = new();

    public EventAttributeSet Set(string name, string value)
    {
        _attributes[name] = value;
        return this;
    }

    public EventAttributeSet Set(string name, int value)
    {
        _attributes[name] = value;
        return this;
    }

    public EventAttributeSet Set(string name, IEnumerable<string> values)
    {
        _attributes[name] = EventObject.StringList(values);
        return this;
    }

    /// <summary>Sets a copy of <paramref name="value"/>: changing the object afterwards changes nothing here.</summary>
    public EventAttributeSet Set(string name, EventObject value)
    {
        _attributes[name] = value.node.DeepClone();
        return this;
    }

    public int Count => _attributes.Count;

    /// <summary>The attributes as the JSON object that is sent.</summary>
    public string JSON => _attributes.ToJsonString();

    public override string ToString() => JSON;

    internal JsonObject ToNode() => (JsonObject)_attributes.DeepClone();
}
