namespace com.quorvane.engine.net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>An answer with a 2xx status arrived whole (and, for a texture, decoded).</summary>
    Success,
    /// <summary>No whole answer: the host could not be reached, the connection broke, the time-out ran out, or the request was aborted.</summary>
    ConnectionError,
    /// <summary>An answer arrived with an error status (4xx, 5xx); its body is still there.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used (a texture download that is no image).</summary>
    DataProcessingError,
}
