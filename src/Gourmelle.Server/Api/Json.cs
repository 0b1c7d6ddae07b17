using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using Microsoft.AspNetCore.Http;

namespace com.quorvane.server.api;

/// <summary>
/// Reading request bodies and writing answers. Every JSON body goes through <see cref="ReadBodyAsync"/>: at most
/// 256 KB counted as read (a chunked body has no length to trust), then <see cref="JsonBodyCheck"/>; bad input is a
/// 400 or 413, never an error further in.
/// </summary>
internal static class Json
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
    public const int MaxJsonBody = 256 * 1024;

    public static async Task<T> ReadAsync<T>(HttpContext context) where T : class
    {
        var body = await ReadBodyAsync(context);
        try
        {
            return JsonSerializer.Deserialize<T>(body.Span, Options) ?? throw ApiException.BadRequest(ErrorCodes.BadJson, "The body must be a JSON object.");
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest(ErrorCodes.BadJson, "The body is not valid JSON of the expected shape.");
        }
    }

    public static async Task<JsonObject> ReadObjectAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        try
        {
            return JsonNode.Parse(body.Span) as JsonObject ?? throw ApiException.BadRequest(ErrorCodes.BadJson, "The body must be a JSON object.");
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest(ErrorCodes.BadJson, "The body is not valid JSON.");
        }
    }

    /// <summary>The whole body, checked; refused as too large as soon as more than <see cref="MaxJsonBody"/> bytes have come, whatever the headers said.</summary>
    private static async Task<ReadOnlyMemory<byte>> ReadBodyAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxJsonBody)
            throw new ApiException(413, ErrorCodes.TooLarge, "The request body is too large.");
        var buffer = new byte[(int)Math.Min(context.Request.ContentLength ?? 4096, MaxJsonBody) + 1];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > MaxJsonBody) throw new ApiException(413, ErrorCodes.TooLarge, "The request body is too large.");
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxJsonBody + 1));
            }
            var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
            if (read == 0) break;
            length += read;
        }
        if (length > MaxJsonBody) throw new ApiException(413, ErrorCodes.TooLarge, "The request body is too large.");
        var body = buffer.AsMemory(0, length);
        JsonBodyCheck.Check(body.Span);
        return body;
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
