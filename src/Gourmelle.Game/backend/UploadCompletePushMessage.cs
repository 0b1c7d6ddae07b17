using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>The pushed message that a posted file is stored: its base data holds "uploadId", the image identifier.</summary>
public sealed class UploadCompletePushMessage : PushMessage
{
    internal UploadCompletePushMessage(BackendData baseData, string json) : base(baseData, json) { }

    public string? UploadId => BaseData.GetString(BodyFields.UploadId);
}
