/*
 * Checks WebRequest against a real local server. Each test gives LoopbackHttpServer a handler that
 * records or shapes the exchange, sends its requests, and steps the inherited host through
 * NetWait.Until before it looks at the outcome. Completion is expected inside a host frame on the
 * test's own thread, so a test has to keep stepping rather than block on the task. Handlers run on
 * pool threads; those that must stall wait on an event, with a ten-second limit so that a failed
 * assertion does not leave them blocked.
 */
using HttpListenerContext = System.Net.HttpListenerContext;
using Xunit;
using System.Text;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.net;
using com.quorvane.engine.rendering;
using Gourmelle.Engine.Tests.Core;

namespace Gourmelle.Engine.Tests.Net;

/// <summary>Form posts and downloads against a loopback server: what arrives there, and how each request ends.</summary>
public sealed class WebRequestTests : EngineTest
{
    sealed record Received(string method, string path, string? contentType, string? authorization, byte[] body);

    /// <summary>
    /// Copies what the test needs while the request is still open, because the server closes the
    /// exchange once the handler ends. The path leaves out any query string, and a header that was
    /// not sent comes out as null.
    /// </summary>
    static async Task<Received> Read(HttpListenerContext c)
    {
        using var buffer = new MemoryStream();
        await c.Request.InputStream.CopyToAsync(buffer);
        return new Received(c.Request.HttpMethod, c.Request.Url!.AbsolutePath, c.Request.ContentType, c.Request.Headers["Authorization"], buffer.ToArray());
    }

    /// <summary>
    /// Status, type and length are set before the write, since the headers go out with the first
    /// body bytes. Closing the response is left to LoopbackHttpServer.
    /// </summary>
    static async Task Answer(HttpListenerContext c, int status, byte[] body, string contentType = "application/octet-stream")
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
    }

    [Fact]
    public void AFormPostCarriesItsFileAndFieldsAndCompletesOnTheMainThread()
    {
        Received? got = null;
        using var server = new LoopbackHttpServer(async c =>
        {
            // The request is stored before the answer is sent, so once the client has its answer,
            // got is already filled.
            got = await Read(c);
            await Answer(c, 200, "{\"uploadId\":\"u1\"}"u8.ToArray(), "application/json");
        });
        // 0xFF is not valid UTF-8, so a form that passed the file through a text encoding would
        // change these bytes and fail the check below.
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 0x01, 0x02, 0xFF, 0xD9 };
        using var request = WebRequest.Post(server.Url("/upload/ticket"), new WebForm()
            .AddBinaryData("file", jpeg, "Ann_tarts.jpg", "image/jpg")
            .AddField("note", "first plate"));
        request.timeout = 10;
        int completedOn = -1;
        bool completedInsideFrame = false;
        var task = request.SendAsync();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the thread id and context noted here are those of the completion, not of some
        // later pool thread.
        task.ContinueWith(_ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedInsideFrame = MainThreadContext.instance.isMainThread && SynchronizationContext.Current is MainThreadContext;
        }, TaskContinuationOptions.ExecuteSynchronously);

        host.Until(() => request.isDone, "the upload");

        // Until blocks instead of awaiting, so this is still the thread that stepped the host.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.True(completedInsideFrame);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"uploadId\":\"u1\"}", request.text);
        Assert.True(task.IsCompletedSuccessfully);
#pragma warning disable xUnit1031 // completed above
        Assert.Same(request, task.Result);
#pragma warning restore xUnit1031

        Assert.Equal("POST", got!.method);
        Assert.Equal("/upload/ticket", got.path);
        Assert.StartsWith("multipart/form-data; boundary=", got.contentType);
        // Latin-1 maps each byte to the character of the same value, so a body that mixes text and
        // binary can be searched as one string without loss.
        string body = Encoding.Latin1.GetString(got.body);
        Assert.Contains("Content-Disposition: form-data; name=\"file\"; filename=\"Ann_tarts.jpg\"", body);
        Assert.Contains("Content-Type: image/jpg", body);
        Assert.Contains(Encoding.Latin1.GetString(jpeg), body);
        // The blank line ends the part's headers, so this match also shows that a plain field
        // carries no header after its Content-Disposition.
        Assert.Contains("Content-Disposition: form-data; name=\"note\"\r\n\r\nfirst plate\r\n", body);
        Assert.True(body.IndexOf("name=\"file\"", StringComparison.Ordinal) < body.IndexOf("name=\"note\"", StringComparison.Ordinal), "parts go in the order they were added");
    }

    [Fact]
    public void ATextPostCarriesItsHeadersAndContentType()
    {
        Received? got = null;
        using var server = new LoopbackHttpServer(async c =>
        {
            got = await Read(c);
            await Answer(c, 200, "{}"u8.ToArray(), "application/json");
        });
        using var request = WebRequest.Post(server.Url("/api/v1/events/ENTER_EVENT"), "{\"attributes\":{\"EVENT_ID\":\"tarts\"}}", "application/json");
        request.SetRequestHeader("Authorization", "Bearer abc");
        request.SendAsync();
        host.Until(() => request.isDone, "the post");

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("application/json", got!.contentType);
        Assert.Equal("Bearer abc", got.authorization);
        Assert.Equal("{\"attributes\":{\"EVENT_ID\":\"tarts\"}}", Encoding.UTF8.GetString(got.body));
        // Headers are settled once the request has been sent; a late one throws instead of being
        // silently dropped.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void DownloadsGiveTheBytesOrADecodedTexture()
    {
        var picture = new Texture2D(3, 2);
        // Two opposite corners get different colours, so a decoded picture turned the wrong way is
        // noticed: with both axes flipped, (0, 0) would read blue.
        picture.SetPixel(0, 0, Color.red);
        picture.SetPixel(2, 1, Color.blue);
        byte[] png = picture.EncodeToPNG();
        // Both requests get the same bytes, so the difference in what they offer comes from Get
        // and GetTexture alone.
        using var server = new LoopbackHttpServer(c => Answer(c, 200, png, "image/png"));

        using var raw = WebRequest.Get(server.Url("/files/download/u1?sig=x"));
        using var image = WebRequest.GetTexture(server.Url("/files/download/u1?sig=x"));
        raw.SendAsync();
        image.SendAsync();
        host.Until(() => raw.isDone && image.isDone, "both downloads");

        Assert.Equal(WebRequestResult.Success, raw.result);
        Assert.Equal(png, raw.bytes);
        Assert.Null(raw.texture);
        Assert.Equal(WebRequestResult.Success, image.result);
        var t = image.texture!;
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(Color.red, t.GetPixel(0, 0));
        Assert.Equal(Color.blue, t.GetPixel(2, 1));
        image.Dispose();
        Assert.False(t == null, "the caller owns the texture; disposing the request keeps it");
    }

    [Fact]
    public void A_download_tells_how_much_of_its_announced_body_has_arrived()
    {
        // The two events hold the download at its midpoint: half says that the first 32,768 of
        // 65,536 bytes were sent, rest lets the handler send the others. Without them the body
        // could finish before the test read its progress.
        using var half = new ManualResetEventSlim();
        using var rest = new ManualResetEventSlim();
        var body = new byte[64 * 1024];
        using var server = new LoopbackHttpServer(async c =>
        {
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
            // Pushes the first half out before the handler stops to wait; bytes left in a buffer
            // would keep the client below one half.
            await c.Response.OutputStream.FlushAsync();
            half.Set();
            rest.Wait(TimeSpan.FromSeconds(10));
            await c.Response.OutputStream.WriteAsync(body.AsMemory(body.Length / 2));
        });
        using var request = WebRequest.Get(server.Url("/photo"));
        Assert.Equal(0f, request.downloadProgress);
        request.SendAsync();
        // The event only says that the bytes were sent. The client still has to read them, so the
        // wait also asks for a progress of 32,768 / 65,536 = 0.5.
        host.Until(() => half.IsSet && request.downloadProgress >= 0.5f, "half of the body");
        Assert.False(request.isDone);
        Assert.InRange(request.downloadProgress, 0.5f, 0.99f);

        rest.Set();
        host.Until(() => request.isDone, "the whole body");
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(body.Length, request.bytes.Length);
    }

    /// <summary>Failure, result, status (null: not checked, a broken body may or may not follow its headers), error text.</summary>
    public static TheoryData<string, WebRequestResult, long?, string> Failures => new()
    {
        { "status", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "refused", WebRequestResult.ConnectionError, 0, "Connection refused" },
        { "not an image", WebRequestResult.DataProcessingError, 200, "The answer is not an image that can be decoded" },
        { "timeout", WebRequestResult.ConnectionError, 0, "Request timeout" },
        { "dropped", WebRequestResult.ConnectionError, null, "" },
    };

    /// <summary>
    /// A failed request does not fault its task: the task runs to completion, and result,
    /// responseCode and error tell what happened. For "not an image" the server answers 200 with
    /// HTML, so the transfer succeeds and only decoding fails, giving DataProcessingError with code
    /// 200. For "refused" no answer arrives, so the code is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndTheRequestWithAnErrorAndNeverThrow(string failure, WebRequestResult expected, long? code, string errorText)
    {
        using var hold = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async c =>
        {
            switch (failure)
            {
                case "status": await Answer(c, 404, "{\"error\":{\"code\":\"not_found\"}}"u8.ToArray(), "application/json"); break;
                case "not an image": await Answer(c, 200, "<html>hello</html>"u8.ToArray(), "text/html"); break;
                // Keeps the answer back until the test has seen the request end and sets the
                // event, so the request's own timeout comes first.
                case "timeout": hold.Wait(TimeSpan.FromSeconds(10)); break;
                case "dropped":
                    // Announces 1000 bytes, sends the 7 of "partial" and cuts the connection, so
                    // the client can tell that the body is incomplete.
                    c.Response.ContentLength64 = 1000;
                    await c.Response.OutputStream.WriteAsync("partial"u8.ToArray());
                    c.Response.Abort();
                    break;
            }
        });
        // "refused" aims at a port that was just given back, so the running server gets no request
        // in that case.
        string url = failure == "refused" ? $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x" : server.Url("/x");
        using var request = failure == "not an image" ? WebRequest.GetTexture(url) : WebRequest.Get(url);
        request.timeout = 1;
        var task = request.SendAsync();
        host.Until(() => request.isDone, failure);
        hold.Set();

        Assert.Equal(TaskStatus.RanToCompletion, task.Status);
        Assert.Equal(expected, request.result);
        if (code is not null) Assert.Equal(code, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Contains(errorText, request.error);
        Assert.Null(request.texture);
        // An error status keeps its body, so a caller can still read the server's explanation.
        if (failure == "status") Assert.Equal("{\"error\":{\"code\":\"not_found\"}}", request.text);
    }

    [Fact]
    public void AbortingOrDisposingARunningRequestEndsIt()
    {
        using var hold = new ManualResetEventSlim();
        // No answer is sent while the event is unset, so the requests have to end through Abort
        // and Dispose.
        using var server = new LoopbackHttpServer(_ =>
        {
            hold.Wait(TimeSpan.FromSeconds(10));
            return Task.CompletedTask;
        });
        var aborted = WebRequest.Get(server.Url("/slow"));
        var disposed = WebRequest.Get(server.Url("/slow"));
        aborted.SendAsync();
        disposed.SendAsync();
        // Runs a frame between sending and stopping, so the calls below meet requests that have
        // been through a step of the host.
        host.Step(Frame);
        aborted.Abort();
        disposed.Dispose();
        // The test does not demand that either call finishes the request at once; it steps on
        // until both report done. The outcome must stay readable after Dispose too.
        host.Until(() => aborted.isDone && disposed.isDone, "the aborted requests");
        hold.Set();

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (disposed.result, disposed.error));
        // Asking again on a finished request has to hand back one and the same task.
        Assert.Same(aborted.SendAsync(), aborted.SendAsync());
    }
}
