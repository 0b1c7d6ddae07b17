using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>One comment of a result.</summary>
public sealed record ResultComment(
    [property: JsonPropertyName(ScriptDataFields.CommentMessage)] string Message,
    [property: JsonPropertyName(ScriptDataFields.CommentUserName)] string UserName);
