/*
 * Answers two probes: one with a fixed body that says which server and version this is, the other
 * by asking the database, Redis and the node's own state. Readiness is 200 only when the database
 * is well and the node is not draining; otherwise the same record goes out with 503 and an error
 * object. The Redis result is reported but does not change the status.
 */
using com.quorvane.contracts;
using com.quorvane.server.cluster;
using com.quorvane.server.data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.api;

/// <summary>
/// Health (the process is up, and it is a Gourmelle server) and readiness (its database answers). Health waits at
/// the start gate like any request; readiness does not, so that a probe during a start hears "starting".
/// </summary>
internal static class HealthEndpoints
{
    private static readonly HealthResponse Healthy = new(HealthResponse.StatusOk, HealthResponse.ServiceName, GourmelleServer.Version);

    /// <summary>
    /// The task must complete once the database is open; ReadyAsync only looks at it and never
    /// waits for it.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, Task databaseReady)
    {
        app.MapGet(ApiRoutes.Health, (HttpContext http) => Json.WriteAsync(http, Healthy))
            .Describe(new ApiShape("Is this a Gourmelle server, and which version", null, typeof(HealthResponse), []) { Token = false });
        app.MapGet(ApiRoutes.Ready, (HttpContext http) => ReadyAsync(http, databaseReady))
            .Describe(new ApiShape("Whether the database answers: 200, or 503 starting, failing or damaged", null, typeof(ReadinessResponse), [])
                { Token = false, Other = (503, typeof(ReadinessResponse)) });
    }

    private static async Task ReadyAsync(HttpContext http, Task databaseReady)
    {
        var s = http.RequestServices;
        // Started before the database is asked and awaited after, so the two probes overlap
        // instead of adding up their waiting times.
        var redisProbe = s.GetRequiredService<RedisLink>().ProbeAsync();
        var state = databaseReady.IsCompletedSuccessfully
            ? await s.GetRequiredService<Db>().ProbeAsync(http.RequestAborted)
            : ReadinessResponse.DatabaseStarting;
        var redis = await redisProbe;
        var draining = s.GetRequiredService<NodeState>().Draining;
        if (state == ReadinessResponse.DatabaseOk && !draining)
        {
            await Json.WriteAsync(http, new ReadinessResponse(HealthResponse.StatusOk, HealthResponse.ServiceName, GourmelleServer.Version, state, redis));
            return;
        }
        // Draining outranks the database's state: a stopping node with a working database answers
        // 503 with the draining status, while the state field still reports the database as ok.
        var message = draining ? "This node is stopping; another node takes the requests." : state switch
        {
            ReadinessResponse.DatabaseStarting => "The server is still opening its database.",
            ReadinessResponse.DatabaseDamaged => "The database reported a damaged file; restore it or start on a fresh one.",
            _ => "The database does not answer.",
        };
        var error = new ApiException(503, ErrorCodes.Unavailable, message).ToErrorObject();
        var status = draining ? ReadinessResponse.StatusDraining : ReadinessResponse.StatusUnavailable;
        await Json.WriteAsync(http, new ReadinessResponse(status, HealthResponse.ServiceName, GourmelleServer.Version, state, redis, error), 503);
    }
}
