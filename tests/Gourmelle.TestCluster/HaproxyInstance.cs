using System.Globalization;

namespace com.quorvane.testcluster;

/// <summary>
/// haproxy in front of the nodes: round robin, the nodes' readiness as the health check (a draining or dead node
/// leaves the rotation within a second), web sockets for push, X-Forwarded-For for the nodes' trusted-proxy rule,
/// and a failed connection to one node retried on another.
/// </summary>
public sealed class HaproxyInstance : IDisposable
{
    private readonly LocalProcess _process;

    private HaproxyInstance(LocalProcess process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    public int Pid => _process.Id;

    public static bool Available => File.Exists("/usr/sbin/haproxy");

    public static async Task<HaproxyInstance> StartAsync(string dir, IReadOnlyList<int> nodePorts)
    {
        Directory.CreateDirectory(dir);
        var port = Ports.Free();
        var servers = string.Join("\n", nodePorts.Select((p, i) =>
            string.Create(CultureInfo.InvariantCulture, $"    server node{i + 1} 127.0.0.1:{p} check inter 500ms fall 2 rise 2 maxconn 512")));
        var config = $$"""
            global
                maxconn 8000
                nbthread 4
            defaults
                mode http
                timeout connect 2s
                timeout client 60s
                timeout server 60s
                timeout tunnel 1h
                timeout http-keep-alive 30s
                option forwardfor
                option redispatch
                retries 3
                retry-on conn-failure
            frontend gourmelle
                bind 127.0.0.1:{{port}}
                default_backend nodes
            backend nodes
                balance roundrobin
                option httpchk GET /api/v1/ready
                http-check expect status 200
            {{servers}}
            """;
        var file = Path.Combine(dir, "haproxy.cfg");
        await File.WriteAllTextAsync(file, config + "\n");
        var process = LocalProcess.Start("/usr/sbin/haproxy", ["-f", file, "-db"], Path.Combine(dir, "haproxy.log"));
        await Ports.WaitOpenAsync(port, TimeSpan.FromSeconds(20), "haproxy");
        return new HaproxyInstance(process, port);
    }

    public void Dispose() => _process.Dispose();
}
