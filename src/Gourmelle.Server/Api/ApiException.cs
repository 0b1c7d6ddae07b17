/*
 * Carries a refusal from wherever it is thrown to the code that writes the answer, as an exception
 * holding the HTTP status, an error code and a message. The static factories fix the status for
 * the common cases.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;

namespace com.quorvane.server.api;

/// <summary>A refusal with its status, code and message, written as {"error":{…}}.</summary>
internal sealed class ApiException(int status, string code, string message, JsonObject? extra = null) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public JsonObject? Extra { get; } = extra;

    public static ApiException BadRequest(string code, string message) => new(400, code, message);
    public static ApiException Unauthorized(string message = "Sign in again: the token is missing, unknown or expired.") => new(401, ErrorCodes.Unauthorized, message);
    public static ApiException Forbidden(string code, string message) => new(403, code, message);
    public static ApiException NotFound(string code, string message) => new(404, code, message);
    public static ApiException Conflict(string code, string message) => new(409, code, message);

    public JsonObject ToErrorObject()
    {
        // Extra keys are copied after these two, so one of the same name would replace it. They
        // are cloned because a JSON node can have only one parent and Extra keeps its own.
        var o = new JsonObject { [ErrorFields.Code] = Code, [ErrorFields.Message] = Message };
        if (Extra != null)
            foreach (var (k, v) in Extra) o[k] = v?.DeepClone();
        return o;
    }
}
