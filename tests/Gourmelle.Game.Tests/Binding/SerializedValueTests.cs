/*
 * Checks three stored forms: SerializedValue keeps its kinds as text, SerializableType writes a
 * type as bytes, and SerializableMethodInfo joins a declaring type, a name, flags and parameter
 * types. The type and method round trips copy just the stored data into a fresh object, so nothing
 * the writer still holds can supply the answer. Name rebuilds the byte layout of a type name by
 * hand as a check on the writer. The last test takes the same forms through scene data and
 * Instantiate.
 */
using System.Reflection;
using System.Text;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

/// <summary>Holds stored type and method references, as a view's data would.</summary>
public sealed class StoredReferences : Behaviour
{
    /// <summary>
    /// The keys stored and method in the scene text of the last test fill these two fields by name.
    /// </summary>
    public SerializableType stored = new();
    public SerializableMethodInfo method = new();
}

public class SerializedValueTests : GameTest
{
    /// <summary>
    /// A getter that can't read the text gives its own zero instead of failing: "0.5" is 0 as an
    /// int and as a long, and "42" is false as a bool. A number too large for an int gives 0,
    /// neither clamped nor wrapped, while the long getter still reads it in full.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, 0L, false, 0f, "abc")]
    [InlineData("42", 42, 42L, false, 42f, "42")]
    [InlineData("-7", -7, -7L, false, -7f, "-7")]
    [InlineData("True", 0, 0L, true, 0f, "True")]
    [InlineData("false", 0, 0L, false, 0f, "false")]
    [InlineData("0.5", 0, 0L, false, 0.5f, "0.5")]
    [InlineData("99999999999", 0, 99999999999L, false, 99999999999f, "99999999999")] // too big for an int
    [InlineData("", 0, 0L, false, 0f, "")]
    [InlineData(null, 0, 0L, false, 0f, "")]
    public void A_stored_text_reads_as_each_kind_or_as_that_kind_zero(string? text, int asInt, long asLong, bool asBool, float asFloat, string asString)
    {
        var value = new SerializedValue { StringValue = text! };
        Assert.Equal(asInt, value.IntValue);
        Assert.Equal(asBool, value.BoolValue);
        Assert.Equal(asFloat, value.FloatValue);
        // The double is narrowed to float so that one expected column serves both getters.
        Assert.Equal(asFloat, (float)value.DoubleValue);
        Assert.Equal(asLong, value.LongValue);
        Assert.Equal(asString, value.StringValue);
        Assert.Equal(Vector3.zero, value.Vector3Value);
    }

    /// <summary>
    /// The last column is the exact stored text. Vectors and colours are JSON without spaces, and a
    /// float is written in its short form, 0.1, not with the digits it would have as a double.
    /// </summary>
    public static TheoryData<string, Action<SerializedValue>, Func<SerializedValue, object>, object, string> Kinds => new()
    {
        { "bool", v => v.BoolValue = true, v => v.BoolValue, true, "True" },
        { "int", v => v.IntValue = -12, v => v.IntValue, -12, "-12" },
        { "long", v => v.LongValue = 1L << 40, v => v.LongValue, 1L << 40, "1099511627776" },
        { "float", v => v.FloatValue = 0.1f, v => v.FloatValue, 0.1f, "0.1" },
        { "double", v => v.DoubleValue = 2.5, v => v.DoubleValue, 2.5, "2.5" },
        { "colour", v => v.ColorValue = new Color(1, 0.5f, 0, 1), v => v.ColorValue, new Color(1, 0.5f, 0, 1), """{"r":1,"g":0.5,"b":0,"a":1}""" },
        { "2-vector", v => v.Vector2Value = new Vector2(1.5f, -2), v => v.Vector2Value, new Vector2(1.5f, -2), """{"x":1.5,"y":-2}""" },
        { "3-vector", v => v.Vector3Value = new Vector3(1, 2, 3), v => v.Vector3Value, new Vector3(1, 2, 3), """{"x":1,"y":2,"z":3}""" },
        { "4-vector", v => v.Vector4Value = new Vector4(1, 2, 3, 4), v => v.Vector4Value, new Vector4(1, 2, 3, 4), """{"x":1,"y":2,"z":3,"w":4}""" },
        { "int 2-vector", v => v.Vector2IntValue = new Vector2Int(1, 2), v => v.Vector2IntValue, new Vector2Int(1, 2), """{"x":1,"y":2}""" },
        { "int 3-vector", v => v.Vector3IntValue = new Vector3Int(-1, 0, 7), v => v.Vector3IntValue, new Vector3Int(-1, 0, 7), """{"x":-1,"y":0,"z":7}""" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_stored_as_its_text_and_reads_back(string kind, Action<SerializedValue> write, Func<SerializedValue, object> read, object expected, string text)
    {
        var value = new SerializedValue();
        write(value);
        // Uses True with a message instead of Equal so that a failure names the kind.
        Assert.True(text == value.StringValue, $"{kind}: stored {value.StringValue}");
        Assert.Equal(expected, read(value));
    }

    [Theory]
    [InlineData("""{"x":1.5,"y":2}""")] // not integers
    [InlineData("""{"x":"1","y":2}""")]
    [InlineData("[1, 2]")]
    [InlineData("{x:1}")]
    public void Malformed_vector_text_reads_as_zero(string text)
    {
        var value = new SerializedValue { StringValue = text };
        // The value is dropped as a whole: in the first two texts y is a good 2, yet the result
        // has y at 0.
        Assert.Equal(Vector2Int.zero, value.Vector2IntValue);
        // The zero colour has alpha 0 too, so it is transparent and not opaque black.
        Assert.Equal(new Color(0, 0, 0, 0), value.ColorValue);
    }

    /// <summary>The stored form of a name, built by hand: byte count in 7-bit groups, lowest first, then UTF-8.</summary>
    static byte[] Name(string text)
    {
        // The count is of UTF-8 bytes, not of characters, so the text is encoded before it is
        // measured.
        var utf8 = Encoding.UTF8.GetBytes(text);
        var bytes = new List<byte>();
        int n = utf8.Length;
        // The high bit marks that another group follows. A count of 300 gives 300 & 0x7F = 44,
        // stored as 172, and then 300 >> 7 = 2 as the last byte; a count below 128 skips the loop
        // and takes one byte.
        for (; n >= 0x80; n >>= 7) bytes.Add((byte)(n & 0x7F | 0x80));
        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return bytes.ToArray();
    }

    [Fact]
    public void A_generic_type_is_stored_as_its_definition_and_then_its_arguments()
    {
        // The first byte is the number of type arguments: 1 for the list, then the name of its
        // open definition, then string in the same form with 0 arguments.
        byte[] expected = [1, .. Name(typeof(List<>).AssemblyQualifiedName!), 0, .. Name(typeof(string).AssemblyQualifiedName!)];
        Assert.Equal(expected, SerializableType.Write(typeof(List<string>)));
        Assert.Equal(new byte[] { 255 }, SerializableType.Write(null));

        // a name of 128 bytes or more takes two count bytes
        var data = SerializableType.Write(typeof(Dictionary<string, int>));
        int length = typeof(Dictionary<,>).AssemblyQualifiedName!.Length;
        // Two groups of 7 bits hold 128 to 16383. Outside that range the two count bytes expected
        // below would be wrong, so this guards the test's own arithmetic.
        Assert.InRange(length, 128, 16383);
        Assert.Equal(new byte[] { 2, (byte)(length & 0x7F | 0x80), (byte)(length >> 7) }, data[..3]);
    }

    /// <summary>
    /// The cases cover a nested generic, an open definition, an array, a generic struct over a game
    /// type, a nested class and null.
    /// </summary>
    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(List<string>))]
    [InlineData(typeof(Dictionary<string, List<int>>))]
    [InlineData(typeof(List<>))]
    [InlineData(typeof(int[]))]
    [InlineData(typeof(KeyValuePair<int, MenuPanel>))]
    [InlineData(typeof(UIPolymorphicListBinding.Mapping))]
    [InlineData(null)]
    public void A_stored_type_reads_back_as_the_same_type(Type? type)
    {
        // Hands over the bytes alone and then calls the deserialization hook by hand, in the order
        // of a load.
        var stored = new SerializableType { data = new SerializableType(type).data };
        stored.OnAfterDeserialize();
        Assert.Equal(type, stored.Type);
        Assert.Equal(type, (Type?)stored);
    }

    [Fact]
    public void A_name_is_looked_up_among_the_game_types_first_and_a_missing_one_fails()
    {
        var stale = new SerializableType { data = [0, .. Name("com.quorvane.ui.UIBindingList, Assembly-CSharp")] };
        // The getter resolves the name from the bytes by itself; OnAfterDeserialize has not been
        // called on this object.
        Assert.Equal(typeof(UIBindingList), stale.Type);

        var missing = new SerializableType { data = [0, .. Name("No.Such.Type, Nowhere")] };
        // A name that can't be found fails when Type is read, not when the object is made.
        var e = Assert.Throws<TypeLoadException>(() => missing.Type);
        Assert.Equal("Can't find type; 'No.Such.Type, Nowhere'", e.Message);
    }

    /// <summary>
    /// Has one method for each pairing of public or private with instance or static, and an
    /// overloaded pair. They are looked up by reflection and not called.
    /// </summary>
    sealed class Methods
    {
        public void PublicOne() { }
        void PrivateOne(int a) { }
        public static void PublicStatic(string s) { }
        static void PrivateStatic() { }
        public void Overloaded() { }
        public void Overloaded(int a, string b) { }
    }

    /// <summary>
    /// The flags are BindingFlags sums: Instance 4 or Static 8, plus Public 16 or NonPublic 32. A
    /// private static method is therefore 32 + 8 = 40.
    /// </summary>
    [Theory]
    [InlineData("PublicOne", 20, 0)]
    [InlineData("PrivateOne", 36, 1)]
    [InlineData("PublicStatic", 24, 1)]
    [InlineData("PrivateStatic", 40, 0)]
    [InlineData("Overloaded", 20, 2)]
    public void A_stored_method_keeps_its_type_name_flags_and_parameters(string name, int flags, int parameterCount)
    {
        // DeclaredOnly keeps out what object declares. Of two overloads the one with more
        // parameters is taken, so Overloaded is stored with 2.
        var method = typeof(Methods).GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m.Name == name).OrderByDescending(m => m.GetParameters().Length).First();
        var written = new SerializableMethodInfo(method);
        Assert.Equal(flags, written.flags);
        // A method without parameters stores no list at all, not an empty one.
        Assert.Equal(parameterCount == 0 ? null : parameterCount, written.parameters?.Count);

        var read = new SerializableMethodInfo
        {
            type = new SerializableType { data = written.type!.data },
            methodName = written.methodName,
            flags = written.flags,
            parameters = written.parameters?.Select(p => new SerializableType { data = p.data }).ToList(),
        };
        read.OnAfterDeserialize();
        // For Overloaded the name and flags fit two methods, so the stored parameter types have to
        // pick the right one.
        Assert.Equal(method, read.MethodInfo);
    }

    [Fact]
    public void Stored_references_load_from_data_and_survive_instantiation()
    {
        var typeBytes = string.Join(", ", SerializableType.Write(typeof(List<string>)));
        var declaring = string.Join(", ", SerializableType.Write(typeof(UIBindingMap)));
        var parameters = string.Join(", ", SerializableType.Write(typeof(IContext)));
        // The byte arrays are written out as YAML number lists. Flags 24 is public static, and the
        // two parameter entries must stand in the order of the method's signature.
        host.LoadSceneFromText("Stored", $$"""
            objects:
              - name: Holder
                components:
                  - type: StoredReferences
                    fields:
                      stored: { data: [{{typeBytes}}] }
                      method: { type: { data: [{{declaring}}] }, methodName: GrabBindings, flags: 24, parameters: [ { data: [{{parameters}}] }, { data: [{{string.Join(", ", SerializableType.Write(typeof(UIBaseBinding[])))}}] } ] }
            """);
        var loaded = SceneObject.Find("Holder")!.GetComponent<StoredReferences>()!;
        var copy = EngineObject.Instantiate(loaded);
        // The copy gets the same checks as the loaded object, so the stored data has to come
        // through Instantiate whole.
        foreach (var holder in new[] { loaded, copy })
        {
            Assert.Equal(typeof(List<string>), holder.stored.Type);
            Assert.Equal(typeof(UIBindingMap).GetMethod(nameof(UIBindingMap.GrabBindings)), holder.method.MethodInfo);
        }
    }
}
