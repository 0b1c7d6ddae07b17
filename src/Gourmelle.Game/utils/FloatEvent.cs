namespace com.quorvane.utils;

/// <summary>An editor-configured event carrying one float.</summary>
[Serializable]
public sealed class FloatEvent : EngineEvent<float>
{
}
