using System.Text.Json.Nodes;
using com.quorvane.contracts;
using Microsoft.AspNetCore.Http;

namespace com.quorvane.server.api;

/// <summary>Writes error bodies. Nothing but the code and message (and the named extra keys) ever leaves the server.</summary>
internal static class ErrorWriter
{
    public static Task WriteAsync(HttpContext context, int status, string code, string message, JsonObject? extra = null)
    {
        var e = new ApiException(status, code, message, extra);
        return WriteAsync(context, e);
    }

    public static async Task WriteAsync(HttpContext context, ApiException e)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = e.Status;
        context.Response.ContentType = "application/json";
        var body = new JsonObject { [ErrorFields.Error] = e.ToErrorObject() };
        await context.Response.WriteAsync(body.ToJsonString());
    }
}
