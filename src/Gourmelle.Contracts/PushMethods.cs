namespace com.quorvane.contracts;

/// <summary>Client methods the push hub calls, and the fields of their payloads.</summary>
public static class PushMethods
{
    /// <summary>Payload <see cref="ScriptMessage"/>: {"data":{"event":…}}.</summary>
    public const string ScriptMessage = "ScriptMessage";
    /// <summary>Payload <see cref="UploadCompleteMessage"/>: {"uploadId":…}.</summary>
    public const string UploadCompleteMessage = "UploadCompleteMessage";

    // "event" values of a script message's data, and their fields
    public const string Data = "data";
    public const string Event = "event";
    public const string RefreshProfile = "refreshProfile";
    public const string Notify = "notify";
    public const string Title = "title";
    public const string Message = "message";
    public const string Icon = "icon";
    public const string IconResult = "result";
    public const string IconVote = "vote";
}
