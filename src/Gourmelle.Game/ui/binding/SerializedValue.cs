using System.Globalization;
using System.Text.Json;

namespace com.quorvane.ui;

/// <summary>
/// A value of any simple kind stored as text, read back through a typed view. A text that does
/// not parse as the kind asked for reads as that kind's zero. Numbers and bools use the invariant
/// culture ("True", "0.5"); colours and vectors are JSON objects of their components.
/// </summary>
[Serializable]
public sealed class SerializedValue
{
    [SerializeField] string? _serializedValue = "";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    string serializedValue
    {
        get => _serializedValue ?? "";
        set => _serializedValue = value;
    }

    public string StringValue
    {
        get => serializedValue;
        set => serializedValue = value;
    }

    public bool BoolValue
    {
        get => bool.TryParse(serializedValue, out var b) && b;
        set => serializedValue = value.ToString(Inv);
    }

    public int IntValue
    {
        get => int.TryParse(serializedValue, NumberStyles.Integer, Inv, out var i) ? i : 0;
        set => serializedValue = value.ToString(Inv);
    }

    public long LongValue
    {
        get => long.TryParse(serializedValue, NumberStyles.Integer, Inv, out var l) ? l : 0;
        set => serializedValue = value.ToString(Inv);
    }

    public float FloatValue
    {
        get => float.TryParse(serializedValue, NumberStyles.Float, Inv, out var f) ? f : 0f;
        set => serializedValue = value.ToString(Inv);
    }

    public double DoubleValue
    {
        get => double.TryParse(serializedValue, NumberStyles.Float, Inv, out var d) ? d : 0d;
        set => serializedValue = value.ToString(Inv);
    }

    public Color ColorValue
    {
        get => ReadJson(serializedValue, "rgba") is { } c ? new Color((float)c[0], (float)c[1], (float)c[2], (float)c[3]) : new Color(0, 0, 0, 0);
        set => serializedValue = WriteJson("rgba", value.r, value.g, value.b, value.a);
    }

    public Vector2 Vector2Value
    {
        get => ReadJson(serializedValue, "xy") is { } v ? new Vector2((float)v[0], (float)v[1]) : Vector2.zero;
        set => serializedValue = WriteJson("xy", value.x, value.y);
    }

    public Vector3 Vector3Value
    {
        get => ReadJson(serializedValue, "xyz") is { } v ? new Vector3((float)v[0], (float)v[1], (float)v[2]) : Vector3.zero;
        set => serializedValue = WriteJson("xyz", value.x, value.y, value.z);
    }

    public Vector4 Vector4Value
    {
        get => ReadJson(serializedValue, "xyzw") is { } v ? new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]) : Vector4.zero;
        set => serializedValue = WriteJson("xyzw", value.x, value.y, value.z, value.w);
    }

    public Vector2Int Vector2IntValue
    {
        get => ReadJson(serializedValue, "xy", integers: true) is { } v ? new Vector2Int((int)v[0], (int)v[1]) : Vector2Int.zero;
        set => serializedValue = WriteJson("xy", value.x, value.y);
    }

    public Vector3Int Vector3IntValue
    {
        get => ReadJson(serializedValue, "xyz", integers: true) is { } v ? new Vector3Int((int)v[0], (int)v[1], (int)v[2]) : Vector3Int.zero;
        set => serializedValue = WriteJson("xyz", value.x, value.y, value.z);
    }

    static string WriteJson(string members, params float[] values) =>
        Write(members, (json, name, i) =>
        {
            // JSON has no NaN or infinity; such a component is stored as text and reads back as zero
            if (float.IsFinite(values[i])) json.WriteNumber(name, values[i]);
            else json.WriteString(name, values[i].ToString(Inv));
        });

    static string WriteJson(string members, params int[] values) =>
        Write(members, (json, name, i) => json.WriteNumber(name, values[i]));

    static string Write(string members, Action<Utf8JsonWriter, string, int> member)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            for (int i = 0; i < members.Length; i++) member(json, members[i].ToString(), i);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The named members of a JSON object, a missing one as 0; none when the text is not a JSON
    /// object of numbers (or, for integer vectors, of 32-bit integers).
    /// </summary>
    static double[]? ReadJson(string text, string members, bool integers = false)
    {
        if (text.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new double[members.Length];
            for (int i = 0; i < members.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(members[i].ToString(), out var member)) continue;
                if (member.ValueKind != JsonValueKind.Number) return null;
                if (integers)
                {
                    if (!member.TryGetInt32(out int n)) return null;
                    values[i] = n;
                }
                else values[i] = member.GetDouble();
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
