namespace com.quorvane.contracts;

/// <summary>Top-level field names of the request and answer bodies in <c>Dtos</c>, for clients that read answers by name.</summary>
public static class BodyFields
{
    // sign-in
    public const string DeviceId = "deviceId";
    public const string UserName = "userName";
    public const string Password = "password";
    public const string DisplayName = "displayName";
    public const string AuthToken = "authToken";
    public const string UserId = "userId";
    public const string NewPlayer = "newPlayer";

    // account details and events
    public const string Currencies = "currencies";
    public const string ScriptData = "scriptData";
    public const string Attributes = "attributes";

    // files
    public const string UploadUrl = "uploadUrl";
    public const string UploadId = "uploadId";
    public const string Url = "url";
    public const string Size = "size";

    // health and readiness
    public const string Status = "status";
    public const string Service = "service";
    public const string Version = "version";
    public const string Database = "database";
    public const string Redis = "redis";
}
