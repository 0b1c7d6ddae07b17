/*
 * Holds a table describing the custom events for the OpenAPI document: the attributes each takes,
 * the script data it answers and the error codes it may refuse with. The entries are built from
 * small schema helpers, with Object composing the fields that Text, Whole and PhotoRecord
 * describe. It is description only: nothing here checks a request, so a limit or refusal changed
 * in an event's handling has to be changed here too.
 */
using com.quorvane.contracts;
using Microsoft.OpenApi;

namespace com.quorvane.server.api;

/// <summary>Each custom event's attributes, script data and refusals, for the OpenAPI document (docs/protocol.md says the same).</summary>
internal static class EventDescriptions
{
    /// <param name="Attributes">the attributes object's schema</param>
    /// <param name="ScriptData">the answer's scriptData: a type the document makes a schema of, or a schema</param>
    internal sealed record Description(string Key, string Summary, OpenApiSchema Attributes, object ScriptData, string[] Refusals);

    /// <summary>
    /// Appended to a debug event's summary, hence the leading space. Each entry that uses it also
    /// lists DebugDisabled among its refusals, and a new debug event needs both.
    /// </summary>
    private const string DebugOnly = " Only where debug events are allowed (else 403 debug_disabled).";

    /// <summary>
    /// The list is built once and the same instances are handed out on each read, so a reader that
    /// altered a schema would alter it for later readers. In each attribute tuple the last value
    /// says whether the field is required: PRELOAD may be left out, while COMMIT must be sent. Both
    /// are strings whose only listed value is "true", not JSON booleans. An empty refusals array,
    /// as for GetVoteItems, means the event adds no refusals of its own.
    /// </summary>
    public static IReadOnlyList<Description> All { get; } =
    [
        new(EventKeys.EnterEvent, "Enter a scene's event; the scene must be Unlocked",
            Object((EventAttributes.EventId, Text("a scene identifier"), true)), typeof(EmptyAnswer),
            [ErrorCodes.UnknownScene, ErrorCodes.WrongSceneState]),
        new(EventKeys.UnlockScene, "Unlock a Ready scene",
            Object((EventAttributes.SceneId, Text("a scene identifier"), true)), typeof(EmptyAnswer),
            [ErrorCodes.UnknownScene, ErrorCodes.WrongSceneState]),
        new(EventKeys.StorePhotoData, "Enter an uploaded photo into its scene's event; the spend is computed from the props",
            Object((EventAttributes.Data, PhotoRecord(), true)),
            Object((ScriptDataFields.PhotoId, Text("the photo data identifier"), true)),
            [ErrorCodes.UnknownProp, ErrorCodes.UnknownScene, ErrorCodes.WrongSceneState, ErrorCodes.UnknownUpload, ErrorCodes.UploadUsed, ErrorCodes.InsufficientFunds]),
        new(EventKeys.GetVoteItems, "Up to MAX_VOTES pairs to judge, each issued to the voter for 30 minutes",
            Object((EventAttributes.MaxVotes, Whole(1, 5), true)), typeof(VoteItems), []),
        new(EventKeys.AddVote, "Pick PHOTO_ID over OTHER_PHOTO_ID, of a pair issued to the voter",
            Object((EventAttributes.PhotoId, Text("the chosen photo"), true), (EventAttributes.OtherPhotoId, Text("the other photo of the pair"), true)),
            typeof(EmptyAnswer), [ErrorCodes.UnknownPhoto, ErrorCodes.OwnPhoto, ErrorCodes.PairNotIssued, ErrorCodes.AlreadyVoted, ErrorCodes.VotingClosed]),
        new(EventKeys.GetResults, "The player's photos, keyed by photo data identifier, oldest first; PRELOAD \"true\" fetches them ahead without counting as seen",
            Object((EventAttributes.Preload, new OpenApiSchema { Type = JsonSchemaType.String, Enum = [System.Text.Json.Nodes.JsonValue.Create("true")] }, false)),
            typeof(Dictionary<string, ResultEntry>), []),
        new(EventKeys.ClaimReward, "Collect a ready result's prizes, once",
            Object((EventAttributes.PhotoId, Text("a photo data identifier of the player's"), true)), typeof(ClaimAnswer),
            [ErrorCodes.UnknownPhoto, ErrorCodes.Forbidden, ErrorCodes.NotReady]),
        new(EventKeys.DebugFinishVoting, "Close the caller's voting windows now." + DebugOnly, Object(), typeof(EmptyAnswer), [ErrorCodes.DebugDisabled]),
        new(EventKeys.DebugSetCompletedScenes, "Unlock the listed scenes and lock the others." + DebugOnly,
            Object((EventAttributes.Scenes, new OpenApiSchema { Type = JsonSchemaType.Array, Items = Text("a scene identifier") }, true)),
            typeof(EmptyAnswer), [ErrorCodes.DebugDisabled, ErrorCodes.UnknownScene]),
        new(EventKeys.DebugAddCurrency, "Add coins and gems." + DebugOnly, Object(), typeof(EmptyAnswer), [ErrorCodes.DebugDisabled]),
        new(EventKeys.DebugRemoveMeta, "Delete the caller's photos, votes, likes and comments." + DebugOnly,
            Object((EventAttributes.Commit, new OpenApiSchema { Type = JsonSchemaType.String, Enum = [System.Text.Json.Nodes.JsonValue.Create("true")] }, true)),
            typeof(EmptyAnswer), [ErrorCodes.DebugDisabled]),
        new(EventKeys.DebugResetProfile, "Clear the name and reset balances, scenes and first-time flow." + DebugOnly, Object(), typeof(EmptyAnswer), [ErrorCodes.DebugDisabled]),
    ];

    /// <summary>GET_VOTE_ITEMS_SL's script data.</summary>
    internal sealed record VoteItems([property: System.Text.Json.Serialization.JsonPropertyName(ScriptDataFields.Items)] IReadOnlyList<VotePair> Items);

    /// <summary>CLAIM_REWARD's script data: what this claim paid.</summary>
    internal sealed record ClaimAnswer([property: System.Text.Json.Serialization.JsonPropertyName(ScriptDataFields.Paid)] Currencies Paid);

    /// <summary>
    /// The photo record is nested as the Data attribute of StorePhotoData. Props is an open map, so
    /// its keys are not listed: AdditionalProperties gives the schema for each value, and {"lamp":
    /// 2} fits while {"lamp": 0} does not, as counts start at 1. A prop that is not used is left
    /// out rather than sent as zero. The spent amounts are optional because the spend is computed
    /// from the props.
    /// </summary>
    private static OpenApiSchema PhotoRecord() => Object(
        (PhotoRecordFields.EventId, Text("the scene identifier"), true),
        (PhotoRecordFields.SceneDisplayTitle, Text("not used"), false),
        (PhotoRecordFields.Filter, new OpenApiSchema { Type = JsonSchemaType.String, MaxLength = 128, Description = "the filter's name, \"none\" for none" }, true),
        (PhotoRecordFields.Props, new OpenApiSchema
        {
            Type = JsonSchemaType.Object, MaxProperties = 200, Description = "prop asset name → how many",
            AdditionalProperties = Whole(1, 1000),
        }, true),
        (PhotoRecordFields.Timer, Whole(0, 604800), true),
        (PhotoRecordFields.PhotoImageId, Text("an upload of the player's that no photo record uses yet"), true),
        (PhotoRecordFields.SpentCoins, new OpenApiSchema { Type = JsonSchemaType.Integer, Description = "type-checked only" }, false),
        (PhotoRecordFields.SpentGems, new OpenApiSchema { Type = JsonSchemaType.Integer, Description = "type-checked only" }, false));

    /// <summary>
    /// Sets no length or pattern, so a string with a limit, such as the filter's name, writes out
    /// its own schema instead.
    /// </summary>
    private static OpenApiSchema Text(string description) => new() { Type = JsonSchemaType.String, Description = description };

    /// <summary>
    /// Both bounds are inclusive, so Whole(1, 5) allows 1 and 5. The schema holds its bounds as
    /// text, and the invariant culture keeps that text the same whatever the server's locale.
    /// </summary>
    private static OpenApiSchema Whole(long min, long max) => new()
    {
        Type = JsonSchemaType.Integer,
        Minimum = min.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Maximum = max.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Called with no properties it gives an object schema with nothing listed and nothing
    /// required, which is how events without attributes are described. Names must differ within one
    /// call, as ToDictionary throws on a duplicate; for the entries above that would happen while
    /// the list is being built and make the whole class unusable.
    /// </summary>
    internal static OpenApiSchema Object(params (string Name, IOpenApiSchema Schema, bool Required)[] properties) => new()
    {
        Type = JsonSchemaType.Object,
        Properties = properties.ToDictionary(p => p.Name, p => p.Schema),
        Required = properties.Where(p => p.Required).Select(p => p.Name).ToHashSet(),
    };
}
