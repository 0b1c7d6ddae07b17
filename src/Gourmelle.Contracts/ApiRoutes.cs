namespace com.quorvane.contracts;

/// <summary>Routes of the wire API, relative to the server's base address.</summary>
public static class ApiRoutes
{
    public const string Base = "/api/v1";
    /// <summary>GET, no token: <see cref="HealthResponse"/>, once the server is up.</summary>
    public const string Health = Base + "/health";
    /// <summary>GET, no token: <see cref="ReadinessResponse"/>, 200 when the database answers, else 503.</summary>
    public const string Ready = Base + "/ready";
    /// <summary>GET, no token: the OpenAPI document of these routes.</summary>
    public const string OpenApi = Base + "/openapi.json";

    /// <summary>POST, no token: <see cref="DeviceSignInRequest"/> → <see cref="AuthResponse"/>.</summary>
    public const string AuthDevice = Base + "/auth/device";
    /// <summary>POST, no token: <see cref="SignInRequest"/> → <see cref="AuthResponse"/>.</summary>
    public const string AuthLogin = Base + "/auth/login";
    /// <summary>POST, no token: <see cref="RegisterRequest"/> → <see cref="AuthResponse"/> with newPlayer true.</summary>
    public const string AuthRegister = Base + "/auth/register";

    /// <summary>GET → <see cref="AccountDetailsResponse"/>.</summary>
    public const string Account = Base + "/account";
    /// <summary>POST <see cref="ChangeDetailsRequest"/> → {}.</summary>
    public const string AccountDetails = Base + "/account/details";

    /// <summary>POST <see cref="CustomEventRequest"/> → <see cref="CustomEventResponse"/>; the last segment is the event key.</summary>
    public const string EventsPrefix = Base + "/events/";
    public const string EventPattern = EventsPrefix + "{eventKey}";
    public static string Event(string eventKey) => EventsPrefix + Uri.EscapeDataString(eventKey);

    /// <summary>POST → <see cref="UploadUrlResponse"/>.</summary>
    public const string FilesUploadUrl = Base + "/files/upload-url";
    /// <summary>POST multipart, no token: the ticket in the path authorises. Issued as an absolute address by <see cref="FilesUploadUrl"/>.</summary>
    public const string FilesUploadPrefix = Base + "/files/upload/";
    public const string FilesUploadPattern = FilesUploadPrefix + "{ticket}";
    /// <summary>The multipart form field that carries the JPEG.</summary>
    public const string UploadFileField = "file";
    /// <summary>GET → <see cref="UploadedFileResponse"/>.</summary>
    public const string FilesPrefix = Base + "/files/";
    public const string FilePattern = FilesPrefix + "{uploadId}";
    public static string File(string uploadId) => FilesPrefix + Uri.EscapeDataString(uploadId);
    /// <summary>GET, no token: the signature in the query authorises. Issued as an absolute address by <see cref="FilePattern"/>.</summary>
    public const string FilesDownloadPrefix = Base + "/files/download/";
    public const string FilesDownloadPattern = FilesDownloadPrefix + "{uploadId}";

    /// <summary>POST <see cref="AnalyticsBatch"/> → 202.</summary>
    public const string Analytics = Base + "/analytics";

    /// <summary>SignalR hub; the token goes in the <see cref="PushAccessTokenQuery"/> query parameter.</summary>
    public const string Push = Base + "/push";
    public const string PushAccessTokenQuery = "access_token";
}
