namespace com.quorvane.engine.serialization;

/// <summary>
/// Called after a data file set an object's fields, and after instantiation copied them,
/// before Awake. Used to upgrade older stored forms and to rebuild derived data.
/// </summary>
public interface IAfterDeserialize
{
    void OnAfterDeserialize();
}
