using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Payload of the push <see cref="PushMethods.UploadCompleteMessage"/>.</summary>
public sealed record UploadCompleteMessage([property: JsonPropertyName(BodyFields.UploadId)] string UploadId);
