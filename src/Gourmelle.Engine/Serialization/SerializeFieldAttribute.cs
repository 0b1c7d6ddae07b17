namespace com.quorvane.engine.serialization;

/// <summary>
/// Marks a private field as authored data: data files may set it, and instantiation copies it.
/// Public fields are authored data unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
