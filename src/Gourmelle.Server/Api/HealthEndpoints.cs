using com.quorvane.contracts;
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
        var state = databaseReady.IsCompletedSuccessfully
            ? await http.RequestServices.GetRequiredService<Db>().ProbeAsync(http.RequestAborted)
            : ReadinessResponse.DatabaseStarting;
        if (state == ReadinessResponse.DatabaseOk)
        {
            await Json.WriteAsync(http, new ReadinessResponse(HealthResponse.StatusOk, HealthResponse.ServiceName, GourmelleServer.Version, state));
            return;
        }
        var message = state switch
        {
            ReadinessResponse.DatabaseStarting => "The server is still opening its database.",
            ReadinessResponse.DatabaseDamaged => "The database reported a damaged file; restore it or start on a fresh one.",
            _ => "The database does not answer.",
        };
        var error = new ApiException(503, ErrorCodes.Unavailable, message).ToErrorObject();
        await Json.WriteAsync(http, new ReadinessResponse(ReadinessResponse.StatusUnavailable, HealthResponse.ServiceName, GourmelleServer.Version, state, error), 503);
    }
}
