using System.Text;

namespace com.quorvane.ui;

/// <summary>
/// A type reference that survives being stored. <see cref="data"/> holds the stored form, one
/// encoding per type, recursively:
/// 255 for no type; 0 and the assembly-qualified name for a non-generic type; or N (1 to 254), the
/// assembly-qualified name of the generic definition and then N encodings of its type arguments.
/// A name is an unsigned byte count in groups of 7 bits, lowest first, with the top bit set when
/// another byte follows, then that many bytes of UTF-8.
/// </summary>
[Serializable]
public sealed class SerializableType : IAfterDeserialize
{
    const byte NONE = 255, PLAIN = 0;

    [NonSerialized] Type? type;
    [NonSerialized] bool _resolved;
    public byte[] data = [];

    public SerializableType()
    {
    }

    public SerializableType(Type? type)
    {
        this.type = type;
        _resolved = true;
        OnBeforeSerialize();
    }

    /// <summary>The type; read from <see cref="data"/> on first use after loading or copying.</summary>
    public Type? Type
    {
        get
        {
            if (!_resolved) OnAfterDeserialize();
            return type;
        }
        set
        {
            type = value;
            _resolved = true;
            OnBeforeSerialize();
        }
    }

    /// <summary>Writes <see cref="data"/> from the type.</summary>
    public void OnBeforeSerialize() => data = Write(type);

    /// <summary>Reads the type back from <see cref="data"/>.</summary>
    public void OnAfterDeserialize()
    {
        _resolved = true;
        type = data is { Length: > 0 } ? Read(data) : null;
    }

    public static implicit operator Type?(SerializableType? stored) => stored?.Type;

    public static implicit operator SerializableType(Type? type) => new(type);

    public override string ToString() => type?.FullName ?? "(none)";

    // ---- the byte form ------------------------------------------------------------------------------

    internal static byte[] Write(Type? type)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
            Write(writer, type);
        return stream.ToArray();
    }

    static void Write(BinaryWriter writer, Type? type)
    {
        if (type is null)
        {
            writer.Write(NONE);
            return;
        }
        if (!type.IsGenericType || type.IsGenericTypeDefinition)
        {
            writer.Write(PLAIN);
            writer.Write(NameOf(type)); // BinaryWriter writes the 7-bit byte count, then UTF-8
            return;
        }
        var arguments = type.GetGenericArguments();
        if (arguments.Length >= NONE) throw new ArgumentException($"{type} has too many type arguments to store", nameof(type));
        writer.Write((byte)arguments.Length);
        writer.Write(NameOf(type.GetGenericTypeDefinition()));
        foreach (var argument in arguments) Write(writer, argument);
    }

    static string NameOf(Type type) =>
        type.AssemblyQualifiedName ?? throw new ArgumentException($"{type} has no assembly-qualified name and cannot be stored", nameof(type));

    /// <summary>Reads one type; fails with "Can't find type; 'name'" when a stored name names nothing.</summary>
    internal static Type? Read(byte[] data)
    {
        using var reader = new BinaryReader(new MemoryStream(data, writable: false), new UTF8Encoding(false));
        return Read(reader);
    }

    static Type? Read(BinaryReader reader)
    {
        byte count = reader.ReadByte();
        if (count == NONE) return null;
        string name = reader.ReadString();
        var type = GameTypeResolver.Find(name) ?? throw new TypeLoadException("Can't find type; '" + name + "'");
        if (count == PLAIN || !type.IsGenericTypeDefinition) return type;
        var arguments = new Type[count];
        for (int i = 0; i < count; i++)
            arguments[i] = Read(reader) ?? throw new TypeLoadException("Can't find type; '' (a generic argument is missing)");
        return type.MakeGenericType(arguments);
    }
}
