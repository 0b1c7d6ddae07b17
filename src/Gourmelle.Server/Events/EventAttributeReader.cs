/*
 * Turns the loosely typed JSON of an event into checked strings, integers, lists and nested
 * readers. The getters fetch their node through Required, which rejects absent and null values,
 * then test kind and range and report failures through Bad. Both helpers put the where word in the
 * error text, so a client can tell a top-level attribute from a field of a nested object.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.api;

namespace com.quorvane.server.events;

/// <summary>Typed access to event attributes (and nested objects); a missing or wrongly typed value is a 400.</summary>
internal sealed class EventAttributeReader(JsonObject values, string where = "attribute")
{
    public JsonObject Values => values;

    public string String(string name, int maxLength = 256)
    {
        var node = Required(name);
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var s = v.GetValue<string>();
            if (s.Length > maxLength) throw Bad(name, $"is longer than {maxLength} characters");
            return s;
        }
        throw Bad(name, "must be a string");
    }

    /// <summary>
    /// Only an absent key gives null; a key that is present with a JSON null goes on to String and
    /// fails as missing.
    /// </summary>
    public string? OptionalString(string name, int maxLength = 256) => values.ContainsKey(name) ? String(name, maxLength) : null;

    public long Long(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var node = Required(name);
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l))
        {
            if (l < min || l > max) throw Bad(name, $"must be between {min} and {max}");
            return l;
        }
        // Takes whole numbers written with a fraction, which TryGetValue for long refuses: 5.0
        // comes out as 5, while 5.5 fails the Floor test.
        if (node is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue<double>(out var x) && x == Math.Floor(x)
            && x >= long.MinValue && x <= long.MaxValue)
        {
            var r = (long)x;
            if (r < min || r > max) throw Bad(name, $"must be between {min} and {max}");
            return r;
        }
        throw Bad(name, "must be an integer");
    }

    /// <summary>
    /// The cast loses nothing, because Long has already held the value between two int bounds.
    /// </summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue) => (int)Long(name, min, max);

    public int? OptionalInt(string name) => values.ContainsKey(name) ? Int(name) : null;

    public EventAttributeReader Object(string name)
    {
        var node = Required(name);
        return node is JsonObject o ? new EventAttributeReader(o, "field") : throw Bad(name, "must be an object");
    }

    public IReadOnlyList<string> StringList(string name, int maxCount = 1000)
    {
        var node = Required(name);
        if (node is not JsonArray a) throw Bad(name, "must be a list of strings");
        if (a.Count > maxCount) throw Bad(name, $"has more than {maxCount} entries");
        var list = new List<string>(a.Count);
        foreach (var item in a)
        {
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
            else throw Bad(name, "must be a list of strings");
        }
        // An empty array is valid and gives an empty list.
        return list;
    }

    private JsonNode Required(string name)
    {
        if (!values.TryGetPropertyValue(name, out var node) || node == null)
            throw ApiException.BadRequest(ErrorCodes.MissingField, $"The {where} {name} is missing.");
        return node;
    }

    private ApiException Bad(string name, string what) => ApiException.BadRequest(ErrorCodes.BadField, $"The {where} {name} {what}.");
}
