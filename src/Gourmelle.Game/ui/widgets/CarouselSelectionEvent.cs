namespace com.quorvane.ui;

/// <summary>Raised by a carousel with the object of the item it selected; listeners may be set in data files.</summary>
[Serializable]
public sealed class CarouselSelectionEvent : EngineEvent<SceneObject>
{
}
