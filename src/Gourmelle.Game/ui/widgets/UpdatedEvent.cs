namespace com.quorvane.ui;

/// <summary>An editor-configured event carrying one view-model.</summary>
[Serializable]
public sealed class UpdatedEvent : EngineEvent<IContext>
{
}
