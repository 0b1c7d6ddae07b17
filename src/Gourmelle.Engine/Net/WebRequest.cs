using System.Net.Http.Headers;
using System.Text;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.net;

/// <summary>
/// One HTTP request: a GET download (bytes, or an image decoded into a <see cref="Texture2D"/>) or a
/// POST (a multipart <see cref="WebForm"/>, or a body of text). <see cref="SendAsync"/> runs the network
/// work on the thread pool and completes on the main thread, in the frame's continuation step, so the
/// request's fields change only there. It never throws and its task never fails: what went wrong is in
/// <see cref="result"/>, <see cref="error"/> and <see cref="responseCode"/>.
/// <code>
/// using var request = WebRequest.Post(address, form);
/// request.timeout = 60;
/// yield return request.SendAsync();            // or: await request.SendAsync();
/// if (request.result != WebRequestResult.Success) Log.Warning(request.error);
/// </code>
/// Nothing here writes to the log: addresses may carry tickets or signatures.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly List<(string name, string value)> _headers = new();
    readonly WebForm? _form;
    readonly string? _body;
    readonly string? _bodyContentType;
    readonly bool _decodeTexture;
    CancellationTokenSource? _cts;
    Task<WebRequest>? _task;
    volatile bool _aborted;
    string? _text;
    // written on the pool while the body arrives, read on the main thread
    float _progress;

    WebRequest(string url, HttpMethod method, WebForm? form = null, string? body = null, string? bodyContentType = null, bool decodeTexture = false)
    {
        this.url = url;
        httpMethod = method;
        _form = form;
        _body = body;
        _bodyContentType = bodyContentType;
        _decodeTexture = decodeTexture;
    }

    /// <summary>A GET whose answer is kept as <see cref="bytes"/>.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    /// <summary>A GET whose answer is decoded (PNG or JPEG) into <see cref="texture"/>, a new texture the caller owns.</summary>
    public static WebRequest GetTexture(string url) => new(url, HttpMethod.Get, decodeTexture: true);

    /// <summary>A POST of a multipart form.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, HttpMethod.Post, form: form);

    /// <summary>A POST of a text body with its content type, e.g. JSON.</summary>
    public static WebRequest Post(string url, string body, string contentType) => new(url, HttpMethod.Post, body: body, bodyContentType: contentType);

    public string url { get; }

    public string method => httpMethod.Method;

    internal HttpMethod httpMethod { get; }

    /// <summary>Whole seconds the request may take, from sending to the last byte; 0 (the default) waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>Adds a request header (before sending).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_task is not null) throw new InvalidOperationException("The request was sent already; set its headers before.");
        _headers.Add((name, value));
    }

    /// <summary>The request has ended, however it ended. Set on the main thread together with the other results.</summary>
    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, for the player or the log; null after a success.</summary>
    public string? error { get; private set; }

    /// <summary>The answer's HTTP status; 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The answer's body (also after an error status); empty when no answer came.</summary>
    public byte[] bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The body read as UTF-8.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// How much of the answer's body has arrived, 0 to 1: the share of its announced length, 0 while
    /// the length is unknown, 1 once the request has ended (however it ended).
    /// </summary>
    public float downloadProgress => isDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>The decoded image of a <see cref="GetTexture"/> request after a success; the caller owns it (disposing the request keeps it).</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>
    /// Sends the request (once; later calls return the same task). The task completes on the main
    /// thread with this request, never with an exception.
    /// </summary>
    public Task<WebRequest> SendAsync()
    {
        if (_task is not null) return _task;
        var done = new TaskCompletionSource<WebRequest>();
        _task = done.Task;
        var mainThread = MainThreadContext.instance;
        var cts = _cts = new CancellationTokenSource();
        if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(cts.Token).ConfigureAwait(false);
            cts.Dispose();
            mainThread.Post(() =>
            {
                Complete(outcome);
                done.TrySetResult(this);
            });
        });
        return _task;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request if it still runs. A texture it delivered stays the caller's.</summary>
    public void Dispose()
    {
        if (!isDone) Abort();
    }

    readonly record struct Outcome(WebRequestResult result, string? error, long code, byte[] body, Color32[]? pixels, int width, int height);

    async Task<Outcome> RunAsync(CancellationToken ct)
    {
        long code = 0;
        byte[] body = Array.Empty<byte>();
        try
        {
            using var message = new HttpRequestMessage(httpMethod, url);
            if (_form is not null) message.Content = _form.ToContent();
            else if (_body is not null)
            {
                message.Content = new StringContent(_body, Encoding.UTF8);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyContentType ?? "text/plain; charset=utf-8");
            }
            foreach (var (name, value) in _headers)
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);

            using var response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            code = (long)response.StatusCode;
            body = await ReadBodyAsync(response.Content, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code, body, null, 0, 0);
            if (_decodeTexture)
            {
                if (!ImageCodec.TryDecode(body, out var pixels, out int w, out int h))
                    return new Outcome(WebRequestResult.DataProcessingError, "The answer is not an image that can be decoded", code, body, null, 0, 0);
                return new Outcome(WebRequestResult.Success, null, code, body, pixels, w, h);
            }
            return new Outcome(WebRequestResult.Success, null, code, body, null, 0, 0);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout", code, body, null, 0, 0);
        }
        catch (Exception e)
        {
            // HttpRequestException and IOException name what broke (refused, reset, ended early); never the address
            return new Outcome(WebRequestResult.ConnectionError, e.Message, code, body, null, 0, 0);
        }
    }

    async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken ct)
    {
        long? length = content.Headers.ContentLength;
        if (length is not > 0) return await content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var body = new MemoryStream((int)Math.Min(length.Value, 1 << 24));
        var buffer = new byte[16 * 1024];
        for (int read; (read = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0;)
        {
            body.Write(buffer, 0, read);
            Volatile.Write(ref _progress, Math.Min(1f, (float)body.Length / length.Value));
        }
        return body.ToArray();
    }

    void Complete(in Outcome o)
    {
        result = o.result;
        error = o.error;
        responseCode = o.code;
        bytes = o.body;
        if (o.pixels is not null)
        {
            var t = new Texture2D(o.width, o.height);
            t.SetPixels32(o.pixels);
            t.Apply();
            texture = t;
        }
        isDone = true;
    }
}
