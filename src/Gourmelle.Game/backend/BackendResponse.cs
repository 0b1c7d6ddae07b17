using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// The answer to one backend request, delivered on the main thread. Test <see cref="HasErrors"/> first;
/// a failed answer's <see cref="JSONString"/> is what popups and log lines show. A connection that
/// failed or timed out has the errors object <c>{"error":"timeout"}</c>; an answer that was no JSON
/// object has <c>"error":"bad_answer"</c> with a message.
/// </summary>
public class BackendResponse
{
    /// <summary>The errors object's "error" value after a time-out or any other network failure.</summary>
    public const string TIMEOUT = "timeout";

    internal BackendResponse(BackendAnswer answer)
    {
        HasErrors = answer.hasErrors;
        BaseData = new BackendData(answer.body);
        Errors = HasErrors ? BaseData.GetData(ErrorFields.Error) : null;
        JSONString = answer.json;
        StatusCode = answer.status;
    }

    public bool HasErrors { get; }

    /// <summary>The errors object ("error" of the answer) of a failed request; null after a success.</summary>
    public BackendData? Errors { get; }

    /// <summary>The whole answer object.</summary>
    public BackendData BaseData { get; }

    /// <summary>What the server scripts returned ("scriptData"); null when the answer has none.</summary>
    public BackendData? ScriptData => BaseData.GetData(BodyFields.ScriptData);

    /// <summary>The whole answer as JSON text.</summary>
    public string JSONString { get; }

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public int StatusCode { get; }

    public override string ToString() => JSONString;
}
