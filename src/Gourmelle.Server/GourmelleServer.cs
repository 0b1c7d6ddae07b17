using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.auth;
using com.quorvane.server.catalogue;
using com.quorvane.server.cluster;
using com.quorvane.server.community;
using com.quorvane.server.data;
using com.quorvane.server.events;
using com.quorvane.server.files;
using com.quorvane.server.push;
using com.quorvane.server.voting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server;

/// <summary>Starts the backend server in this process (embedded by the game, or hosted by `gourmelle serve`).</summary>
public static class GourmelleServer
{
    /// <summary>The server's version (the assembly's, without build metadata), as the health check answers it.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var informational = typeof(GourmelleServer).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        var version = informational ?? typeof(GourmelleServer).Assembly.GetName().Version?.ToString() ?? "0";
        var plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }

    /// <summary>
    /// Reads the catalogue, migrates the database and starts listening. Anything that stops the start throws
    /// <see cref="ServerStartException"/>, one line naming the setting and the file or address (a mistake in the
    /// catalogue: its <see cref="CatalogueException"/>, naming the file).
    /// </summary>
    /// <remarks>
    /// The catalogue, the database and the web host are made side by side: most of each is the runtime compiling
    /// code on its first use, which goes faster on three cores than on one. The host listens while the database is
    /// still opening, but every request waits until it is ready, and this returns only then.
    /// </remarks>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var catalogueRead = Task.Run(() => CatalogueLoader.Load(options.ContentDirectory), ct);
        try { Directory.CreateDirectory(options.DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StartFailures.Folder("--data", options.DataDirectory, e);
        }
        var dbMade = Task.Run(() => OrStartFailure(() => new Db(options.Database), e => StartFailures.Database(options.Database, e)), ct);
        var databaseReady = Task.Run(() => OrStartFailure(async () => await (await dbMade).MigrateAsync(ct), e => StartFailures.Database(options.Database, e)), ct);
        WebApplication? app = null;
        Task checkedAtStart = Task.CompletedTask, warmUp = Task.CompletedTask;
        try
        {
            app = await BuildAsync(options, catalogueRead, dbMade);
            Configure(app, options, databaseReady);
            checkedAtStart = Task.Run(() => MakeServicesCheckedAtStart(app, options), ct);
            await OrStartFailure(() => app.StartAsync(ct), e => StartFailures.Address(options.Urls, e));
            if (options.WarmUp) warmUp = WarmUpAsync(ListeningAddress(app));
            await checkedAtStart;
            await databaseReady;
            await warmUp;
        }
        catch
        {
            // nothing is closed while a part of the start still runs; the first failure is the one that counts
            await Quietly(databaseReady);
            await Quietly(checkedAtStart);
            await Quietly(warmUp);
            if (app != null) await app.DisposeAsync();
            if (dbMade.IsCompletedSuccessfully) dbMade.Result.Dispose();
            throw;
        }
        var address = ListeningAddress(app);
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("server")
            .LogInformation("Gourmelle server listening on {Address} ({Database}; debug events {Debug}; community {Community})",
                address, options.Database.Provider, options.AllowDebugEvents ? "on" : "off", options.CommunityEnabled ? "on" : "off");
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"), options);
    }

    private static T OrStartFailure<T>(Func<T> part, Func<Exception, ServerStartException> failure)
    {
        try { return part(); }
        catch (Exception e) when (e is not (ServerStartException or OperationCanceledException))
        {
            throw failure(StartFailures.Unwrap(e));
        }
    }

    private static async Task OrStartFailure(Func<Task> part, Func<Exception, ServerStartException> failure)
    {
        try { await part(); }
        catch (Exception e) when (e is not (ServerStartException or OperationCanceledException))
        {
            throw failure(StartFailures.Unwrap(e));
        }
    }

    private static async Task Quietly(Task task)
    {
        try { await task; }
        catch (Exception) { /* reported by whoever failed first */ }
    }

    private static string ListeningAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>
    /// One health check of its own while the database opens. The first request through a process compiles the
    /// whole request path, the HTTP client's side included (the embedded server shares its process with the game's
    /// client); done now, that is off the first player's wait. It passes the gate only once the database is ready,
    /// like any request. A failure only means that nothing was warmed.
    /// </summary>
    private static async Task WarmUpAsync(string address)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var response = await http.GetAsync(address.TrimEnd('/') + ApiRoutes.Health);
        }
        catch (Exception)
        {
            // nothing warmed; the first real request pays for it
        }
    }

    /// <summary>The web host with its services.</summary>
    private static async Task<WebApplication> BuildAsync(ServerOptions options, Task<Catalogue> catalogueRead, Task<Db> dbMade)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // configuration comes only from ServerOptions; stray ASPNETCORE_* settings must not rebind the server
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseUrls([.. options.Urls]);
        // a stop lets requests in flight finish for at most this long
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.DrainTime);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.ConfigureEndpointDefaults(RejectionBodies.Use);
        });

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // the framework's own request lines carry raw paths and queries (tickets, signatures, push tokens)
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // its only error is "Hosting failed to start" with the stack of what ServerStartException already says in one line
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        else if (options.JsonLogs) builder.Logging.AddJsonConsole();
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        var s = builder.Services;
        // the backplane's connection is the node's one link to Redis, made once the container exists
        WebApplication? built = null;
        var links = new Lazy<RedisLink>(() => built!.Services.GetRequiredService<RedisLink>());
        s.AddSingleton(options);
        s.AddSingleton(await catalogueRead);
        // given by a factory, so that the container closes it; made by then (awaited before the container is built)
        s.AddSingleton(_ => dbMade.Result);
        s.AddSingleton<TokenService>();
        s.AddSingleton<RedisLink>();
        s.AddSingleton<NodeState>();
        if (options.Redis is { Length: > 0 }) s.AddSingleton<IAttemptCounter, SharedAttemptCounter>();
        else s.AddSingleton<IAttemptCounter, MemoryAttemptCounter>();
        s.AddSingleton<SharedRateLimits>();
        s.AddSingleton<WorkLease>();
        s.AddSingleton<AccountService>();
        s.AddSingleton<ConnectionRegistry>();
        s.AddSingleton<PushService>();
        if (options.FilesInDatabase) s.AddSingleton<IFileStore, DatabaseFileStore>();
        else s.AddSingleton<IFileStore, FolderFileStore>();
        s.AddSingleton<UrlSigner>();
        s.AddSingleton<PairSelector>();
        s.AddSingleton<VoteWriter>();
        s.AddSingleton<RatingFit>();
        s.AddSingleton<VotingWindows>();
        s.AddSingleton<CommunityService>();
        s.AddSingleton<BackgroundWorker>();
        s.AddSingleton<EventDispatcher>();
        s.AddSingleton<IEventHandler, EnterEventHandler>();
        s.AddSingleton<IEventHandler, UnlockSceneHandler>();
        s.AddSingleton<IEventHandler, StorePhotoDataHandler>();
        s.AddSingleton<IEventHandler, GetVoteItemsHandler>();
        s.AddSingleton<IEventHandler, AddVoteHandler>();
        s.AddSingleton<IEventHandler, GetResultsHandler>();
        s.AddSingleton<IEventHandler, ClaimRewardHandler>();
        s.AddSingleton<IEventHandler, DebugFinishVotingHandler>();
        s.AddSingleton<IEventHandler, DebugSetCompletedScenesHandler>();
        s.AddSingleton<IEventHandler, DebugAddCurrencyHandler>();
        s.AddSingleton<IEventHandler, DebugRemoveMetaHandler>();
        s.AddSingleton<IEventHandler, DebugResetProfileHandler>();
        var signalR = s.AddSignalR(o => o.EnableDetailedErrors = false);
        // the backplane: a message sent on any node reaches the player's connections on every node
        if (options.Redis is { Length: > 0 })
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal("gourmelle:signalr");
                o.ConnectionFactory = async _ => await links.Value.MultiplexerAsync();
            });
        OpenApiDescription.Register(s);

        await dbMade;
        built = builder.Build();
        return built;
    }

    /// <summary>Made at start, so that a bad key, files folder or seed gallery stops the start rather than a later request.</summary>
    private static void MakeServicesCheckedAtStart(WebApplication app, ServerOptions options)
    {
        OrStartFailure(() => app.Services.GetRequiredService<UrlSigner>(), e => StartFailures.SigningKey(options, e));
        OrStartFailure(() => app.Services.GetRequiredService<IFileStore>(), e => StartFailures.Folder("--files", options.ResolvedFilesDirectory, e));
        app.Services.GetRequiredService<RedisLink>();
        if (options.CommunityEnabled) app.Services.GetRequiredService<CommunityService>();
    }

    /// <summary>
    /// The client's address from X-Forwarded-For, but only on connections from the configured proxies (the last
    /// address the proxy added); anyone else's header is ignored and the connection's own address counts.
    /// </summary>
    private static Microsoft.AspNetCore.Builder.ForwardedHeadersOptions TrustedForwarding(ServerOptions options)
    {
        var forwarding = new Microsoft.AspNetCore.Builder.ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor,
            ForwardLimit = 1,
        };
        // the defaults trust loopback; only the configured proxies are trusted
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (var proxy in options.TrustedProxies) forwarding.KnownProxies.Add(proxy);
        return forwarding;
    }

    /// <summary>The middleware and the routes.</summary>
    private static void Configure(WebApplication app, ServerOptions options, Task databaseReady)
    {
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(TrustedForwarding(options));
        app.UseMiddleware<RequestLoggingMiddleware>();
        app.UseMiddleware<ErrorHandlingMiddleware>();
        if (options.TestFault is { } fault) app.Use(fault);
        app.UseWebSockets();
        app.UseRouting();
        // no request goes further, where tokens are checked and the database is used, before the database is ready
        app.Use(async (context, next) =>
        {
            if (!databaseReady.IsCompletedSuccessfully && !context.Request.Path.Equals(ApiRoutes.Ready, StringComparison.OrdinalIgnoreCase))
                await databaseReady.WaitAsync(context.RequestAborted);
            await next(context);
        });
        app.UseMiddleware<AuthenticationMiddleware>();
        var buckets = app.Services.GetRequiredService<SharedRateLimits>();
        app.Use((context, next) => RateLimits.LimitAsync(context, next, buckets));
        HealthEndpoints.Map(app, databaseReady);
        AccountEndpoints.Map(app);
        AuthEndpoints.Map(app);
        EventEndpoints.Map(app);
        FileEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        app.MapHub<PushHub>(ApiRoutes.Push).Describe(new ApiShape(
            "SignalR hub of pushed messages (JSON protocol; the token as access_token in the query): ScriptMessage, UploadCompleteMessage",
            null, null, []) { ResponseContentType = "application/json" });
        OpenApiDescription.Map(app);
    }
}
