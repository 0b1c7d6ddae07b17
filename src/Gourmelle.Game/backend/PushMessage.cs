namespace com.quorvane.foodgame.backend;

/// <summary>A message the server pushed, delivered to listeners on the main thread.</summary>
public abstract class PushMessage
{
    private protected PushMessage(BackendData baseData, string json)
    {
        BaseData = baseData;
        JSONString = json;
    }

    public BackendData BaseData { get; }

    public string JSONString { get; }

    public override string ToString() => JSONString;
}
