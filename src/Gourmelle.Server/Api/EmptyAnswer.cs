namespace com.quorvane.server.api;

/// <summary>An answer of {}, for the OpenAPI document.</summary>
internal sealed record EmptyAnswer;
