/*
 * Runs a small HTTP server inside the test process, bound to 127.0.0.1. The constructor finds a
 * port, starts the listener and leaves one loop accepting requests. Each accepted request goes to
 * the test's handler on a pool task, so a handler that blocks does not hold up the next request.
 * Dispose stops the listener, which makes the pending accept fail and so ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Gourmelle.Engine.Tests.Net;

/// <summary>An HttpListener on a free loopback port that answers every request with the test's handler.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Func<HttpListenerContext, Task> _handler;
    readonly Task _loop;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // Another process can take the port between FreePort and Start, so a new one is tried:
        // attempts 0 to 4 swallow the exception, attempt 5 lets it out.
        for (int attempt = 0; ; attempt++)
        {
            port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(LoopAsync);
    }

    public int port { get; private set; }

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    /// <summary>A port nothing listens on: taken from the system and given back at once.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int p = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return p;
    }

    async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The response is closed even when the handler throws, so the client is not left
            // waiting.
            _ = Task.Run(async () =>
            {
                try { await _handler(context); }
                catch (Exception) { }
                finally
                {
                    try { context.Response.Close(); }
                    catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
