using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer of GET <see cref="ApiRoutes.FilePattern"/>: a signed, expiring absolute download address and the size in bytes.</summary>
public sealed record UploadedFileResponse(
    [property: JsonPropertyName(BodyFields.Url)] string Url,
    [property: JsonPropertyName(BodyFields.Size)] long Size);
