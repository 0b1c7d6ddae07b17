using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gourmelle.Game.Tests.Backend.Support;

/// <summary>How <see cref="FakeBackend"/> sends an answer.</summary>
public enum AnswerMode
{
    /// <summary>Status, Content-Length and the whole body.</summary>
    Whole,
    /// <summary>No length: the body, as much as there is, ends with the connection.</summary>
    UntilClose,
    /// <summary>A length longer than the body, then the connection closes.</summary>
    CutShort,
    /// <summary>The connection closes before any answer.</summary>
    Dropped,
}

/// <summary>
/// A raw HTTP server on loopback that answers each route (e.g. "GET /api/v1/account") with a canned
/// answer, the way a broken or hand-made server would, and records what it was sent.
/// </summary>
internal sealed class FakeBackend : IDisposable
{
    public sealed record Sent(string method, string path, string? authorization, string body);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, (int status, string body, AnswerMode mode, string contentType)> _answers = new(StringComparer.Ordinal);
    (int status, string body, AnswerMode mode, string contentType) _otherwise = (404, "{\"error\":{\"code\":\"not_found\",\"message\":\"No such route.\"}}", AnswerMode.Whole, Json);
    readonly List<Sent> _sent = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    const string Json = "application/json";

    /// <summary>The health answer of the game's own server.</summary>
    public const string OurHealth = "{\"status\":\"ok\",\"service\":\"gourmelle\",\"version\":\"0.1.0\"}";

    public FakeBackend()
    {
        Answer("GET /api/v1/health", 200, OurHealth);
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Sets the answer of a route ("METHOD /path"); other routes answer 404 with an error object unless <see cref="Otherwise"/> says more.</summary>
    public FakeBackend Answer(string route, int status, string body, AnswerMode mode = AnswerMode.Whole, string contentType = Json)
    {
        lock (_answers) _answers[route] = (status, body, mode, contentType);
        return this;
    }

    /// <summary>Sets the answer of every route without one of its own.</summary>
    public FakeBackend Otherwise(int status, string body)
    {
        lock (_answers) _otherwise = (status, body, AnswerMode.Whole, Json);
        return this;
    }

    /// <summary>What was sent, health checks left out.</summary>
    public IReadOnlyList<Sent> Requests
    {
        get
        {
            lock (_sent) return _sent.Where(s => s.path != "/api/v1/health").ToArray();
        }
    }

    /// <summary>How many health checks came.</summary>
    public int HealthChecks
    {
        get
        {
            lock (_sent) return _sent.Count(s => s.path == "/api/v1/health");
        }
    }

    async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.UTF8, false, 1, leaveOpen: true);
            string? requestLine = await reader.ReadLineAsync();
            if (requestLine is null) return;
            string? authorization = null;
            int length = 0;
            for (string? line; !string.IsNullOrEmpty(line = await reader.ReadLineAsync());)
            {
                int colon = line.IndexOf(':');
                string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
                if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)) authorization = value;
            }
            var body = new char[length];
            int read = 0;
            while (read < length)
            {
                int n = await reader.ReadAsync(body, read, length - read);
                if (n == 0) break;
                read += n;
            }
            var parts = requestLine.Split(' ');
            string method = parts[0], path = parts[1].Split('?')[0];
            lock (_sent) _sent.Add(new Sent(method, path, authorization, new string(body, 0, read)));

            (int status, string text, AnswerMode mode, string contentType) answer;
            lock (_answers)
                if (!_answers.TryGetValue($"{method} {path}", out answer)) answer = _otherwise;
            if (answer.mode == AnswerMode.Dropped) return;
            byte[] bytes = Encoding.UTF8.GetBytes(answer.text);
            var head = new StringBuilder($"HTTP/1.1 {answer.status} Status\r\nContent-Type: {answer.contentType}\r\nConnection: close\r\n");
            if (answer.mode == AnswerMode.Whole) head.Append($"Content-Length: {bytes.Length}\r\n");
            if (answer.mode == AnswerMode.CutShort) head.Append($"Content-Length: {bytes.Length + 100}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
