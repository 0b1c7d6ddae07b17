namespace com.quorvane.contracts;

/// <summary>Routes of the wire API, relative to the server's base address.</summary>
public static class ApiRoutes
{
    public const string Base = "/api/v1";
    public const string Health = Base + "/health";
}
