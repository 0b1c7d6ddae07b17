using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.auth;
using com.quorvane.server.catalogue;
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
    /// <summary>
    /// Reads the catalogue, migrates the database and starts listening. A mistake in the catalogue throws
    /// <see cref="CatalogueException"/> naming the file.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var catalogue = CatalogueLoader.Load(options.ContentDirectory);
        Directory.CreateDirectory(options.DataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // configuration comes only from ServerOptions; stray ASPNETCORE_* settings must not rebind the server
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
        });

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // the framework's own request lines carry raw paths and queries (tickets, signatures, push tokens)
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        else if (options.JsonLogs) builder.Logging.AddJsonConsole();
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(catalogue);
        s.AddSingleton(_ => new Db(options.Database));
        s.AddSingleton<TokenService>();
        s.AddSingleton<AddressLockout>();
        s.AddSingleton<AccountService>();
        s.AddSingleton<ConnectionRegistry>();
        s.AddSingleton<PushService>();
        s.AddSingleton<FileStore>();
        s.AddSingleton<UrlSigner>();
        s.AddSingleton<PairSelector>();
        s.AddSingleton<VoteWriter>();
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
        s.AddSignalR(o => o.EnableDetailedErrors = false);
        s.AddRateLimiter(o => RateLimits.Configure(o, options.RateLimits));

        var app = builder.Build();
        try
        {
            await app.Services.GetRequiredService<Db>().MigrateAsync(ct);
            // made now, so that a bad key, files folder or seed gallery stops the start rather than a later request
            app.Services.GetRequiredService<UrlSigner>();
            app.Services.GetRequiredService<FileStore>();
            if (options.CommunityEnabled) app.Services.GetRequiredService<CommunityService>();

            app.UseMiddleware<RequestLoggingMiddleware>();
            app.UseMiddleware<ErrorHandlingMiddleware>();
            app.UseWebSockets();
            app.UseRouting();
            app.UseMiddleware<AuthenticationMiddleware>();
            app.UseRateLimiter();
            AccountEndpoints.Map(app);
            AuthEndpoints.Map(app);
            EventEndpoints.Map(app);
            FileEndpoints.Map(app);
            AnalyticsEndpoints.Map(app);
            app.MapHub<PushHub>(ApiRoutes.Push);

            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("server")
            .LogInformation("Gourmelle server listening on {Address} ({Database}; debug events {Debug}; community {Community})",
                address, options.Database.Provider, options.AllowDebugEvents ? "on" : "off", options.CommunityEnabled ? "on" : "off");
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"), options.WorkerInterval);
    }
}
