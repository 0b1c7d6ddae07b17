namespace com.quorvane.contracts;

/// <summary>Keys of the error body {"error":{…}}.</summary>
public static class ErrorFields
{
    public const string Error = "error";
    public const string Code = "code";
    public const string Message = "message";
    /// <summary>Present when sign-in finds no such user.</summary>
    public const string Details = "DETAILS";
    /// <summary>A text for the player when registration refuses a name.</summary>
    public const string UserName = "USERNAME";
}
