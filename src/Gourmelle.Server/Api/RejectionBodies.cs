using System.IO.Pipelines;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace com.quorvane.server.api;

/// <summary>
/// Kestrel refuses some requests itself, before any middleware runs (an encoded NUL in the path, a header or a
/// request line over its limits, a request line it cannot parse), and answers them with an empty body, which it
/// offers no way to change. This connection middleware sees what Kestrel writes: a bodiless 4xx or 5xx that closes
/// the connection, flushed on its own, is one of those, and it gets the error object every other failure has.
/// Everything else passes through as it is.
/// </summary>
internal static class RejectionBodies
{
    public static void Use(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var transport = connection.Transport;
        var output = PipeWriter.Create(new Watcher(transport.Output.AsStream(leaveOpen: true)), new StreamPipeWriterOptions(leaveOpen: true));
        connection.Transport = new Duplex(transport.Input, output);
        try
        {
            await next(connection);
        }
        finally
        {
            await output.CompleteAsync();
            connection.Transport = transport;
        }
    });

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;
        public PipeWriter Output => output;
    }

    private static ReadOnlySpan<byte> Http11 => "HTTP/1.1 "u8;
    private static ReadOnlySpan<byte> HeadersEnd => "\r\n\r\n"u8;
    private static ReadOnlySpan<byte> NoBody => "\r\nContent-Length: 0\r\n"u8;
    private static ReadOnlySpan<byte> Closes => "\r\nConnection: close\r\n"u8;

    /// <summary>Kestrel's own refusal: a short header block alone, 4xx or 5xx, no body, the connection closing.</summary>
    internal static bool IsBareRefusal(ReadOnlySpan<byte> bytes) =>
        bytes.Length is > 16 and < 1024 && bytes.StartsWith(Http11) && bytes[Http11.Length] is (byte)'4' or (byte)'5'
        && bytes.EndsWith(HeadersEnd) && bytes.IndexOf(HeadersEnd) == bytes.Length - HeadersEnd.Length
        && bytes.IndexOf(NoBody) >= 0 && bytes.IndexOf(Closes) >= 0;

    /// <summary>The same answer with the error object as its body.</summary>
    internal static byte[] WithErrorBody(ReadOnlySpan<byte> bare)
    {
        var text = Encoding.ASCII.GetString(bare);
        var status = int.Parse(text.AsSpan(Http11.Length, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        var (code, message) = status switch
        {
            408 => (ErrorCodes.RequestTimeout, "The request did not arrive in time."),
            413 or 414 or 431 => (ErrorCodes.TooLarge, status == 431 ? "The request's headers are too large." : "The request is too large."),
            _ => (ErrorCodes.BadRequest, "The web server could not read the request."),
        };
        var body = Encoding.UTF8.GetBytes(new JsonObject
        {
            [ErrorFields.Error] = new JsonObject { [ErrorFields.Code] = code, [ErrorFields.Message] = message },
        }.ToJsonString());
        var lines = text[..^4].Split("\r\n").Where(l => !l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var head = string.Join("\r\n", lines) + $"\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    /// <summary>Passes every write on, but for a bare refusal, which it gives a body.</summary>
    private sealed class Watcher(Stream inner) : Stream
    {
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (IsBareRefusal(buffer.Span)) await inner.WriteAsync(WithErrorBody(buffer.Span), cancellationToken);
            else await inner.WriteAsync(buffer, cancellationToken);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { }
    }
}
