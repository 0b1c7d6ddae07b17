using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Answer of <see cref="ApiRoutes.Ready"/>: 200 with <see cref="Database"/> "ok" when the server can serve requests;
/// 503 with "starting" (the database is still opening), "failing" (it does not answer) or "damaged" (it reported
/// a damaged file), and the usual <see cref="Error"/> object; 503 also while the node drains before it stops.
/// <see cref="Redis"/> is "off" (none configured), "ok" or "failing": a node without Redis still serves, so it does
/// not make the answer 503.
/// </summary>
public sealed record ReadinessResponse(
    [property: JsonPropertyName(BodyFields.Status)] string Status,
    [property: JsonPropertyName(BodyFields.Service)] string Service,
    [property: JsonPropertyName(BodyFields.Version)] string Version,
    [property: JsonPropertyName(BodyFields.Database)] string Database,
    [property: JsonPropertyName(BodyFields.Redis)] string Redis,
    [property: JsonPropertyName(ErrorFields.Error), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] JsonObject? Error = null)
{
    public const string StatusUnavailable = "unavailable";
    public const string DatabaseOk = "ok";
    public const string DatabaseStarting = "starting";
    public const string DatabaseFailing = "failing";
    public const string DatabaseDamaged = "damaged";
    public const string StatusDraining = "draining";
    public const string RedisOff = "off";
    public const string RedisOk = "ok";
    public const string RedisFailing = "failing";
}
