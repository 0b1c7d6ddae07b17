namespace com.quorvane.engine.serialization;

/// <summary>
/// An older key a data file may still store an authored field under. The field's own name wins
/// when a type has both; older files keep loading after a field is renamed.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerlyStoredAsAttribute(string key) : Attribute
{
    public string key { get; } = key;
}
