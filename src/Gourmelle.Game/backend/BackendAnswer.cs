using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// What came back for one request, before it becomes a typed response: the status, the body as an
/// object and its JSON text. Failures that the server did not describe itself (no connection, an
/// answer that is no JSON object) get an errors object made here, so every failure reads alike.
/// </summary>
internal sealed record BackendAnswer(int status, JsonObject body, bool hasErrors, string json)
{
    /// <summary>Errors value of a client-made failure whose answer was not usable.</summary>
    public const string BAD_ANSWER = "bad_answer";

    /// <summary>No answer: refused, reset, ended early or timed out.</summary>
    public static BackendAnswer NetworkFailure() => Failure(0, new JsonObject { [ErrorFields.Error] = BackendResponse.TIMEOUT });

    /// <summary>The answer to <paramref name="what"/> (method and route, never a query) with status and body text.</summary>
    public static BackendAnswer From(int status, string text, string what)
    {
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(text); }
        catch (JsonException e)
        {
            return Bad(status, $"The answer to {what} is not valid JSON (status {status}, {text.Length} characters, error at line {e.LineNumber + 1}, byte {e.BytePositionInLine}).");
        }
        if (parsed is not JsonObject body)
            return Bad(status, $"The answer to {what} is not a JSON object (status {status}, {Kind(parsed)}).");
        bool success = status is >= 200 and < 300;
        if (success) return new BackendAnswer(status, body, false, text);
        if (body[ErrorFields.Error] is JsonObject) return new BackendAnswer(status, body, true, text);
        return Bad(status, $"The answer to {what} failed with status {status} without saying why.");
    }

    static string Kind(JsonNode? n) => n is null ? "null" : n.GetValueKind().ToString().ToLowerInvariant();

    /// <summary>A failure found by the client in an answer that arrived.</summary>
    public static BackendAnswer Bad(int status, string message) => Failure(status, new JsonObject
    {
        [ErrorFields.Error] = BAD_ANSWER,
        ["status"] = status,
        [ErrorFields.Message] = message,
    });

    static BackendAnswer Failure(int status, JsonObject errors)
    {
        var body = new JsonObject { [ErrorFields.Error] = errors };
        return new BackendAnswer(status, body, true, body.ToJsonString());
    }

    /// <summary>The same answer without one top-level field: credentials never reach game code.</summary>
    public BackendAnswer Without(string field)
    {
        if (!body.ContainsKey(field)) return this;
        var copy = (JsonObject)body.DeepClone();
        copy.Remove(field);
        return this with { body = copy, json = copy.ToJsonString() };
    }
}
