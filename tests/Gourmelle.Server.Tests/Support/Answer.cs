/*
 * Reads a response once into status, parsed body and raw text, so tests can check failures as well
 * as successes. Text that is not JSON leaves the body null but stays available for the messages of
 * the exceptions thrown here.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace com.quorvane.server.tests.support;

/// <summary>A response: status and parsed JSON body (null when empty or not JSON).</summary>
internal sealed record Answer(HttpStatusCode Status, JsonNode? Body, string Text)
{
    public JsonObject Object => Body as JsonObject ?? throw new InvalidOperationException($"not an object: {Status} {Text}");
    public JsonObject ScriptData => Object["scriptData"]!.AsObject();
    public string? ErrorCode => Body?["error"]?["code"]?.GetValue<string>();

    public Answer Ok()
    {
        // Redirects count as failures too, since anything from 300 up throws.
        if ((int)Status >= 300) throw new InvalidOperationException($"expected success, got {(int)Status}: {Text}");
        return this;
    }

    public static async Task<Answer> FromAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        JsonNode? body = null;
        try { body = text.Length > 0 ? JsonNode.Parse(text) : null; }
        catch (System.Text.Json.JsonException) { }
        return new Answer(response.StatusCode, body, text);
    }
}
