namespace com.quorvane.utils;

/// <summary>An editor-configured event carrying one bool.</summary>
[Serializable]
public sealed class EnabledEvent : EngineEvent<bool>
{
}
