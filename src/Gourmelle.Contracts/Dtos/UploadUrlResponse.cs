using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer of <see cref="ApiRoutes.FilesUploadUrl"/>: an absolute address with a single-use ticket, valid for 10 minutes.</summary>
public sealed record UploadUrlResponse([property: JsonPropertyName(BodyFields.UploadUrl)] string UploadUrl);
