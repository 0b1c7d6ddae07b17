using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using Microsoft.AspNetCore.Http;

namespace com.quorvane.server.api;

/// <summary>Reading request bodies and writing answers, with bad input answered as 400.</summary>
internal static class Json
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
    private const int MaxJsonBody = 256 * 1024;

    public static async Task<T> ReadAsync<T>(HttpContext context) where T : class
    {
        if (context.Request.ContentLength > MaxJsonBody)
            throw new ApiException(413, ErrorCodes.TooLarge, "The request body is too large.");
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, Options, context.RequestAborted);
            return value ?? throw ApiException.BadRequest(ErrorCodes.BadJson, "The body must be a JSON object.");
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest(ErrorCodes.BadJson, "The body is not valid JSON of the expected shape.");
        }
    }

    public static async Task<JsonObject> ReadObjectAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxJsonBody)
            throw new ApiException(413, ErrorCodes.TooLarge, "The request body is too large.");
        try
        {
            var node = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            return node as JsonObject ?? throw ApiException.BadRequest(ErrorCodes.BadJson, "The body must be a JSON object.");
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest(ErrorCodes.BadJson, "The body is not valid JSON.");
        }
    }

    public static Task WriteAsync<T>(HttpContext context, T value, int status = 200)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return JsonSerializer.SerializeAsync(context.Response.Body, value, Options, context.RequestAborted);
    }

    public static Task WriteNodeAsync(HttpContext context, JsonNode value, int status = 200)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(value.ToJsonString(), context.RequestAborted);
    }
}
