using Microsoft.AspNetCore.Builder;

namespace com.quorvane.server.api;

/// <summary>
/// What a route takes and answers, as endpoint metadata for the OpenAPI document: read only when the document is
/// asked for, so it costs the start nothing.
/// </summary>
/// <param name="Summary">one line on what the route does</param>
/// <param name="Request">the body's type; null: no body</param>
/// <param name="Response">the success answer's type; null: not JSON (see <see cref="ResponseContentType"/>)</param>
/// <param name="Errors">the error codes it may answer besides the common ones</param>
internal sealed record ApiShape(string Summary, Type? Request, Type? Response, string[] Errors)
{
    public int Status { get; init; } = 200;
    public bool Token { get; init; } = true;
    public string RequestContentType { get; init; } = "application/json";
    public string ResponseContentType { get; init; } = "application/json";
    /// <summary>It may answer every custom event's refusals too (the general event route); read with the document, not at start.</summary>
    public bool WithEventRefusals { get; init; }
    /// <summary>Another answer that is not an error object (readiness: 503 with its own shape).</summary>
    public (int Status, Type Type)? Other { get; init; }
}

internal static class ApiShapeExtensions
{
    public static TBuilder Describe<TBuilder>(this TBuilder builder, ApiShape shape) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(shape);
}
