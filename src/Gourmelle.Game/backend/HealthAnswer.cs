using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// What answered a health check. The address is the player's or the operator's to get wrong (a web
/// server, a proxy's page, another service on the port), so only the server's own answer counts:
/// 200, a JSON object with "status" "ok", "service" "gourmelle" and a "version". Anything else is
/// described for the screen (<see cref="found"/>, a few words) and the log (<see cref="detail"/>),
/// from its kind only: nothing of the body is repeated but another service's name, and that cleaned.
/// </summary>
internal sealed record HealthAnswer(bool ours, string? version, string found, string detail)
{
    /// <summary>More of a body than this is never read: the health answer is a few dozen bytes.</summary>
    public const int MAX_BODY_BYTES = 16 * 1024;

    const int MAX_NAME_LENGTH = 40;

    public static HealthAnswer Read(int status, string? mediaType, byte[] body)
    {
        bool html = mediaType is "text/html" or "application/xhtml+xml" || LooksLikeMarkup(body);
        JsonObject? json = null;
        if (!html)
        {
            try { json = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject; }
            catch (Exception e) when (e is JsonException or ArgumentException) { }
        }

        if (json is not null && status == 200 && Text(json, BodyFields.Status) == HealthResponse.StatusOk
            && Text(json, BodyFields.Service) == HealthResponse.ServiceName && Text(json, BodyFields.Version) is { Length: > 0 } version)
            return new HealthAnswer(true, version, "", "");

        string answered = $"answered {status}";
        if (html) return NotOurs(status is >= 200 and < 300 ? "a web page" : $"an error page ({status})", $"{answered} with an HTML page");
        if (json is null) return NotOurs(status is >= 200 and < 300 ? "an unreadable answer" : $"an error ({status})", $"{answered} with {(body.Length == 0 ? "an empty body" : "something that is not JSON")}");
        string? service = Text(json, BodyFields.Service);
        if (service is not null && service != HealthResponse.ServiceName)
            return NotOurs("another service", $"{answered} as another service (\"{Clean(service)}\")");
        if (service == HealthResponse.ServiceName && status == 200)
            return NotOurs("an unknown server", $"{answered} as a Gourmelle server without a version");
        if (status is < 200 or >= 300) return NotOurs($"an error ({status})", $"{answered} with JSON that is not the server's health answer");
        return NotOurs("another service", $"{answered} with JSON that is not the server's health answer");
    }

    static HealthAnswer NotOurs(string found, string detail) => new(false, null, found, detail);

    static string? Text(JsonObject o, string key)
    {
        try { return o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null; }
        catch (InvalidOperationException) { return null; }
    }

    static bool LooksLikeMarkup(byte[] body)
    {
        var text = body.AsSpan();
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        text = text.TrimStart(" \t\r\n"u8);
        return text.Length > 0 && text[0] == (byte)'<';
    }

    /// <summary>Letters, digits and a few signs, cut short: a name for a log line, whatever the other service sent.</summary>
    static string Clean(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name)
        {
            if (sb.Length == MAX_NAME_LENGTH) return sb.Append('…').ToString();
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ' ' ? c : '?');
        }
        return sb.ToString();
    }
}
