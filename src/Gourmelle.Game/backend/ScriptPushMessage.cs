using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>A pushed script message: its base data holds the object "data", whose "event" says what it asks for.</summary>
public sealed class ScriptPushMessage : PushMessage
{
    internal ScriptPushMessage(BackendData baseData, string json) : base(baseData, json) { }

    public BackendData? Data => BaseData.GetData(PushMethods.Data);
}
