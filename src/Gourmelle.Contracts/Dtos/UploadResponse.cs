using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer of the upload POST; the same id also arrives as the push <see cref="PushMethods.UploadCompleteMessage"/>.</summary>
public sealed record UploadResponse([property: JsonPropertyName(BodyFields.UploadId)] string UploadId);
