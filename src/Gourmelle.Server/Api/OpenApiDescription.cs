/*
 * Builds the API's OpenAPI description from the live route table and serves it as JSON. Register
 * sets up the services and two transformers, and must run before the application is built; Map
 * adds the route that asks for the document. That request runs DescribeAsync, which replaces the
 * paths with ones made from the ApiShape on the endpoints and from EventDescriptions. Record
 * schemas go through SchemaMaker, which stores them as named components, and refusals go through
 * AddErrors, which sorts codes by StatusOf.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.OpenApi;

namespace com.quorvane.server.api;

/// <summary>
/// The OpenAPI document at /api/v1/openapi.json, made by ASP.NET Core's OpenAPI support when it is asked for (never
/// at start). Its paths are the mapped endpoints, each described by its <see cref="ApiShape"/> (shapes from the
/// contract's records), with every custom event under a path of its own, and the error object with every code.
/// </summary>
internal static class OpenApiDescription
{
    /// <summary>
    /// Also the key under which Map fetches the document provider, so registration and look-up have
    /// to use this same constant.
    /// </summary>
    public const string DocumentName = "openapi";
    public const string Route = ApiRoutes.Base + "/" + DocumentName + ".json";
    /// <summary>
    /// The name of the security scheme among the components; operations refer to it by this text,
    /// so both sides must match.
    /// </summary>
    private const string Bearer = "bearer";

    public static void Register(IServiceCollection services)
    {
        // the answers' numbers are JSON numbers; the web defaults would describe them as "number or string"
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict);
        services.AddOpenApi(DocumentName, o =>
        {
            o.AddSchemaTransformer(OptionalWhenNullable);
            o.AddDocumentTransformer(DescribeAsync);
        });
    }

    /// <summary>A field that may be null is left out rather than sent as null (newPlayer, starRating, error), so it is not required.</summary>
    private static Task OptionalWhenNullable(OpenApiSchema schema, OpenApiSchemaTransformerContext context, CancellationToken ct)
    {
        // Only an object schema with required fields has anything to relax.
        if (schema.Required == null || schema.Properties == null) return Task.CompletedTask;
        // First pass, by the described type: a string that may be null carries both the String and
        // Null flags, so its name leaves the required set.
        foreach (var (name, property) in schema.Properties)
            if (property.Type is { } type && type.HasFlag(JsonSchemaType.Null)) schema.Required.Remove(name);
        // Second pass, by the serializer's own metadata, for nullable properties whose schema does
        // not show the Null flag. Names here are the JSON names, as in the required set, and
        // removing one that is already gone does nothing.
        if (context.JsonTypeInfo.Kind == System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object)
            foreach (var p in context.JsonTypeInfo.Properties)
                if (p.IsGetNullable || p.IsSetNullable) schema.Required.Remove(p.Name);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A plain request delegate rather than MapOpenApi's handler, which the routing would compile with the other
    /// endpoints on the first request of every start, the embedded server's warm-up included.
    /// </summary>
    public static void Map(WebApplication app) =>
        app.MapGet(ApiRoutes.OpenApi, async (HttpContext http) =>
        {
            var document = await http.RequestServices.GetRequiredKeyedService<IOpenApiDocumentProvider>(DocumentName).GetOpenApiDocumentAsync(http.RequestAborted);
            // Set per request, so the document names the host and scheme the reader came by.
            document.Servers = [new OpenApiServer { Url = $"{http.Request.Scheme}://{http.Request.Host}/" }];
            // the writer writes synchronously, which the response stream refuses
            using var buffer = new MemoryStream();
            await document.SerializeAsJsonAsync(buffer, OpenApiSpecVersion.OpenApi3_1, http.RequestAborted);
            http.Response.ContentType = "application/json";
            // Writing left the position at the end; without the rewind the copy would send an
            // empty body.
            buffer.Position = 0;
            await buffer.CopyToAsync(http.Response.Body, http.RequestAborted);
        }).Describe(new ApiShape("This document", null, typeof(JsonObject), []) { Token = false });

    /// <summary>Every error code, with the status it comes with.</summary>
    public static IReadOnlyList<string> ErrorCodeList { get; } = typeof(ErrorCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();

    /// <summary>
    /// Runs after the framework has made its own document. Components already there are kept and
    /// added to, while paths and tags are replaced at the end.
    /// </summary>
    private static async Task DescribeAsync(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken ct)
    {
        document.Info = new OpenApiInfo
        {
            Title = "Gourmelle server",
            Version = GourmelleServer.Version,
            Description = "The game's backend. Conventions, rules and the pushed messages: docs/protocol.md and docs/server-rules.md.",
        };
        document.Components ??= new OpenApiComponents();
        document.Components.Schemas ??= new Dictionary<string, IOpenApiSchema>();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes[Bearer] = new OpenApiSecurityScheme { Type = SecuritySchemeType.Http, Scheme = "bearer", Description = "the authToken of a sign-in" };
        // AddErrors refers to this component by the name "Error", so the two must be renamed
        // together.
        document.Components.Schemas["Error"] = ErrorSchema();
        // Made only now because it relies on Components and Schemas being non-null, which the
        // lines above ensure.
        var schemas = new SchemaMaker(document, context, ct);

        var paths = new OpenApiPaths();
        foreach (var endpoint in context.ApplicationServices.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>())
        {
            var shape = endpoint.Metadata.GetMetadata<ApiShape>();
            // An endpoint without an ApiShape stays out of the document; Describe is what lets a
            // route in.
            if (shape == null || endpoint.RoutePattern.RawText is not { } pattern) continue;
            var path = pattern;
            var methods = endpoint.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? [HttpMethods.Get];
            // Endpoints that share a pattern but differ in method, such as a GET and a POST,
            // become operations of one path item.
            if (!paths.TryGetValue(path, out var item)) paths[path] = item = new OpenApiPathItem();
            foreach (var method in methods)
                ((OpenApiPathItem)item).AddOperation(HttpMethod.Parse(method), await OperationAsync(shape, endpoint.RoutePattern, schemas, document));
        }
        foreach (var e in EventDescriptions.All)
        {
            // The attributes object is required only when the event has a required attribute. A
            // null or empty required set gives false, so such an event may be posted without
            // attributes.
            var request = EventDescriptions.Object((BodyFields.Attributes, e.Attributes, e.Attributes.Required?.Count > 0));
            // ScriptData holds either a finished schema or the Type of a record; anything else
            // would fail at this cast.
            var scriptData = e.ScriptData as IOpenApiSchema ?? await schemas.ForAsync((Type)e.ScriptData);
            var operation = new OpenApiOperation
            {
                Summary = e.Summary,
                OperationId = e.Key,
                Tags = new HashSet<OpenApiTagReference> { new("events", document) },
                RequestBody = new OpenApiRequestBody { Required = true, Content = Json(request) },
                Responses = new OpenApiResponses { ["200"] = new OpenApiResponse { Description = "scriptData", Content = Json(EventDescriptions.Object((BodyFields.ScriptData, scriptData, true))) } },
                Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Bearer, document)] = [] }],
            };
            // Comes after Responses is filled, because AddErrors adds to that collection. The
            // codes listed here are the ones events share, on top of the event's own refusals.
            AddErrors(operation, [.. e.Refusals, ErrorCodes.BadJson, ErrorCodes.MissingField, ErrorCodes.BadField, ErrorCodes.Unauthorized, ErrorCodes.RateLimited], document);
            var item = new OpenApiPathItem();
            item.AddOperation(HttpMethod.Post, operation);
            // Written after the endpoint loop by plain assignment, so an event's path would
            // replace an endpoint's path of the same text.
            paths[ApiRoutes.EventsPrefix + e.Key] = item;
        }
        document.Paths = paths;
        document.Tags = new HashSet<OpenApiTag> { new() { Name = "events", Description = "POST /api/v1/events/{eventKey}, one path per event key" } };
    }

    /// <summary>
    /// The order matters: the normal answer and the alternative one are entered first, because
    /// AddErrors leaves a status alone that is already described.
    /// </summary>
    private static async Task<OpenApiOperation> OperationAsync(ApiShape shape, Microsoft.AspNetCore.Routing.Patterns.RoutePattern pattern,
        SchemaMaker schemas, OpenApiDocument document)
    {
        var operation = new OpenApiOperation { Summary = shape.Summary, Responses = new OpenApiResponses() };
        // Route parameters are described as required strings whatever constraint the pattern puts
        // on them.
        if (pattern.Parameters.Count > 0)
            operation.Parameters = pattern.Parameters.Select(p => (IOpenApiParameter)new OpenApiParameter
            {
                Name = p.Name,
                In = ParameterLocation.Path,
                Required = true,
                Schema = new OpenApiSchema { Type = JsonSchemaType.String },
            }).ToList();
        if (shape.Request != null)
        {
            // The form's record holds a byte array, which JSON would describe as base64 text. A
            // multipart upload sends raw bytes, so the schema is written by hand as a binary
            // string.
            var schema = shape.RequestContentType == "multipart/form-data"
                ? EventDescriptions.Object((ApiRoutes.UploadFileField, new OpenApiSchema { Type = JsonSchemaType.String, Format = "binary" }, true))
                : await schemas.ForAsync(shape.Request);
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = true,
                Content = new Dictionary<string, OpenApiMediaType> { [shape.RequestContentType] = new() { Schema = schema } },
            };
        }
        var answer = new OpenApiResponse { Description = shape.Summary };
        // A shape without a response type stands for raw bytes under its own content type, as with
        // the JPEG download.
        answer.Content = shape.Response != null
            ? Json(await schemas.ForAsync(shape.Response))
            : new Dictionary<string, OpenApiMediaType> { [shape.ResponseContentType] = new() { Schema = new OpenApiSchema { Type = JsonSchemaType.String, Format = "binary" } } };
        operation.Responses[shape.Status.ToString(System.Globalization.CultureInfo.InvariantCulture)] = answer;
        if (shape.Other is { } other)
            operation.Responses[other.Status.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                new OpenApiResponse { Description = shape.Summary, Content = Json(await schemas.ForAsync(other.Type)) };
        if (shape.Token) operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(Bearer, document)] = [] }];
        // A route that takes a body can also fail while the body is read, so these two codes are
        // added without the shape having to list them. Repeats are harmless: AddErrors drops them.
        string[] common = shape.Request != null ? [ErrorCodes.BadJson, ErrorCodes.TooLarge] : [];
        string[] events = shape.WithEventRefusals ? [.. EventDescriptions.All.SelectMany(e => e.Refusals)] : [];
        AddErrors(operation, [.. shape.Errors, .. events, .. common, .. shape.Token ? [ErrorCodes.Unauthorized] : Array.Empty<string>(), ErrorCodes.RateLimited], document);
        return operation;
    }

    /// <summary>One response per status, each the error object, naming the codes it may carry.</summary>
    private static void AddErrors(OpenApiOperation operation, IEnumerable<string> codes, OpenApiDocument document)
    {
        // For the upload route the codes sort into 400 (BadUpload, BadJson), 401, 413, 415 and
        // 429, and 500 is added below. TooLarge comes from the shape and from the common codes but
        // is named once. A code that StatusOf does not list falls under 409.
        foreach (var group in codes.Distinct().GroupBy(StatusOf).OrderBy(g => g.Key))
        {
            var key = group.Key.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A status with a described answer keeps it: where Other has set 503 with its own
            // record, an Unavailable code would not overwrite that.
            if (operation.Responses!.ContainsKey(key)) continue;
            operation.Responses[key] = new OpenApiResponse
            {
                Description = "error: " + string.Join(", ", group),
                Content = Json(new OpenApiSchemaReference("Error", document)),
            };
        }
        // Assigned outside the loop, so every operation has a 500 whether or not its shape
        // mentions one.
        operation.Responses!["500"] = new OpenApiResponse { Description = "error: " + ErrorCodes.Internal, Content = Json(new OpenApiSchemaReference("Error", document)) };
    }

    private static Dictionary<string, OpenApiMediaType> Json(IOpenApiSchema schema) => new() { ["application/json"] = new OpenApiMediaType { Schema = schema } };

    /// <summary>
    /// Code and message come with every error object, so they are required; details and the user
    /// name text are optional. The codes are listed as an enum taken from ErrorCodeList by
    /// reflection, so a new public constant in ErrorCodes appears here by itself, but its status
    /// must still be set in StatusOf unless 409 is right.
    /// </summary>
    private static OpenApiSchema ErrorSchema() => EventDescriptions.Object((ErrorFields.Error, new OpenApiSchema
    {
        Type = JsonSchemaType.Object,
        Required = new HashSet<string> { ErrorFields.Code, ErrorFields.Message },
        Properties = new Dictionary<string, IOpenApiSchema>
        {
            [ErrorFields.Code] = new OpenApiSchema { Type = JsonSchemaType.String, Enum = ErrorCodeList.Select(c => (JsonNode)JsonValue.Create(c)!).ToList() },
            [ErrorFields.Message] = new OpenApiSchema { Type = JsonSchemaType.String },
            [ErrorFields.Details] = new OpenApiSchema { Type = JsonSchemaType.String, Description = "when sign-in finds no such user" },
            [ErrorFields.UserName] = new OpenApiSchema { Type = JsonSchemaType.String, Description = "a text for the player when registration refuses a user name" },
        },
    }, true));

    /// <summary>The status each code comes with (docs/protocol.md, "Errors").</summary>
    public static int StatusOf(string code) => code switch
    {
        ErrorCodes.BadRequest or ErrorCodes.BadJson or ErrorCodes.MissingField or ErrorCodes.BadField or ErrorCodes.BadDeviceId
            or ErrorCodes.BadDisplayName or ErrorCodes.BadUserName or ErrorCodes.BadPassword or ErrorCodes.UnknownProp or ErrorCodes.BadUpload => 400,
        ErrorCodes.Unauthorized or ErrorCodes.BadCredentials => 401,
        ErrorCodes.DebugDisabled or ErrorCodes.Forbidden or ErrorCodes.OwnPhoto => 403,
        ErrorCodes.NotFound or ErrorCodes.NoSuchUser or ErrorCodes.UnknownEvent or ErrorCodes.UnknownScene or ErrorCodes.UnknownPhoto or ErrorCodes.UnknownUpload => 404,
        ErrorCodes.MethodNotAllowed => 405,
        ErrorCodes.RequestTimeout => 408,
        ErrorCodes.LengthRequired => 411,
        ErrorCodes.TooLarge => 413,
        ErrorCodes.NotJpeg => 415,
        ErrorCodes.RateLimited or ErrorCodes.LockedOut => 429,
        ErrorCodes.Unavailable => 503,
        ErrorCodes.Internal => 500,
        _ => 409,
    };

    /// <summary>Schemas of the contract's records, made by the OpenAPI support's own schema service and kept as components.</summary>
    private sealed class SchemaMaker(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken ct)
    {
        /// <summary>
        /// Returns a reference to a named component where it can, so that a record used by several
        /// routes is described once. The document's Components and Schemas must exist before the
        /// first call.
        /// </summary>
        public async Task<IOpenApiSchema> ForAsync(Type type)
        {
            // Free-form JSON has no fixed fields, so it is described as a bare object and not
            // stored as a component.
            if (type == typeof(JsonObject)) return new OpenApiSchema { Type = JsonSchemaType.Object };
            // A generic type's Name leaves out its arguments: lists of two different records are
            // both List`1. Such types get no name and their schema is placed inline.
            var name = type.IsGenericType ? null : type.Name;
            // The simple name is the only key, so two contract records of the same name in
            // different namespaces would share the first one's schema.
            if (name != null && document.Components!.Schemas!.ContainsKey(name)) return new OpenApiSchemaReference(name, document);
            var schema = await context.GetOrCreateSchemaAsync(type, null, ct);
            if (name == null) return schema;
            document.Components!.Schemas![name] = schema;
            return new OpenApiSchemaReference(name, document);
        }
    }
}
