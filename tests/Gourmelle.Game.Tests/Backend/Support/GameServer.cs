using System.Net;
using System.Net.Sockets;
using com.quorvane.server;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Gourmelle.Game.Tests.Backend.Support;

/// <summary>
/// The real server as the game embeds it, on loopback in this process, over the game's own content,
/// with its data in a temp folder. It can stop and start again on the same port, as a server that
/// goes away and comes back. The simulated players, the background worker and the rate limits are off,
/// so a test sees only what it does.
/// </summary>
internal sealed class GameServer : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "gourmelle-test-server-" + Guid.NewGuid().ToString("N")[..10]);
    readonly int _port;
    readonly bool _allowDebugEvents;
    Func<Microsoft.AspNetCore.Http.HttpContext, Microsoft.AspNetCore.Http.RequestDelegate, Task>? _fault;
    RunningServer? _server;

    GameServer(int port, bool allowDebugEvents)
    {
        _port = port;
        _allowDebugEvents = allowDebugEvents;
    }

    public Uri BaseAddress { get; private set; } = null!;

    // Tests run on the thread that steps the engine; the server starts and stops beside it, on the pool.
    /// <param name="fault">runs before the API on every request, to make the server fail on purpose</param>
    public static GameServer Start(bool allowDebugEvents = true, Func<Microsoft.AspNetCore.Http.HttpContext, Microsoft.AspNetCore.Http.RequestDelegate, Task>? fault = null)
    {
        var s = new GameServer(FreePort(), allowDebugEvents) { _fault = fault };
        s.StartAgain();
        return s;
    }

    /// <summary>A server that is not listening yet: its address is known, and <see cref="StartAgain"/> starts it there.</summary>
    public static GameServer NotStarted()
    {
        var s = new GameServer(FreePort(), true);
        s.BaseAddress = new Uri($"http://127.0.0.1:{s._port}/");
        return s;
    }

    public void StartAgain() => Task.Run(StartAgainAsync).GetAwaiter().GetResult();

    public void Stop() => Task.Run(StopAsync).GetAwaiter().GetResult();

    async Task StartAgainAsync()
    {
        var options = ServerOptions.Embedded(_dir);
        options.Urls = [$"http://127.0.0.1:{_port}"];
        options.ContentDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        options.CommunityEnabled = false;
        options.WorkerInterval = null;
        options.RateLimits.Enabled = false;
        options.PasswordWorkFactor = 4;
        options.TestFault = _fault;
        options.AllowDebugEvents = _allowDebugEvents;
        _server = await GourmelleServer.StartAsync(options);
        BaseAddress = _server.BaseAddress;
    }

    async Task StopAsync()
    {
        if (_server is null) return;
        await _server.DisposeAsync();
        _server = null;
    }

    /// <summary>Runs a query on the server's database.</summary>
    internal T Query<T>(Func<GourmelleDb, Task<T>> query) => Task.Run(async () =>
    {
        await using var db = _server!.Services.GetRequiredService<Db>().Create();
        return await query(db);
    }).GetAwaiter().GetResult();

    /// <summary>The analytics events the server has stored, in the order it stored them.</summary>
    internal List<AnalyticsRecord> StoredAnalytics() => Task.Run(async () =>
    {
        await using var db = _server!.Services.GetRequiredService<Db>().Create();
        return await db.Analytics.OrderBy(a => a.Id).ToListAsync();
    }).GetAwaiter().GetResult();

    /// <summary>Every vote stored, oldest first, as (winner, loser) photo data identifiers.</summary>
    internal List<(string winner, string loser)> StoredVotes() => Task.Run(async () =>
    {
        await using var db = _server!.Services.GetRequiredService<Db>().Create();
        return (await db.Votes.OrderBy(v => v.Id).ToListAsync()).Select(v => (v.WinnerId, v.LoserId)).ToList();
    }).GetAwaiter().GetResult();

    /// <summary>Sets a closed photo's final rating, as if its votes had earned it.</summary>
    internal void SetFinalStars(string photoId, float stars) => Task.Run(async () =>
    {
        await using var db = _server!.Services.GetRequiredService<Db>().Create();
        await db.Photos.Where(p => p.Id == photoId).ExecuteUpdateAsync(s => s.SetProperty(p => p.FinalStars, stars).SetProperty(p => p.ProvisionalStars, stars));
    }).GetAwaiter().GetResult();

    /// <summary>A comment on a photo, as a simulated player leaves one.</summary>
    internal void AddComment(string photoId, string author, string message) => Task.Run(async () =>
    {
        await using var db = _server!.Services.GetRequiredService<Db>().Create();
        db.Comments.Add(new Comment { PhotoId = photoId, AuthorId = "c-" + author, AuthorName = author, Message = message });
        await db.SaveChangesAsync();
    }).GetAwaiter().GetResult();

    /// <summary>The folder of the stored photo files.</summary>
    internal string FilesFolder => Path.Combine(_dir, "files");

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
