using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.auth;
using com.quorvane.server.data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.api;

/// <summary>Analytics intake: batches of events, stored as received, answered 202.</summary>
internal static class AnalyticsEndpoints
{
    private const int MaxEvents = 500;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.Analytics, async (HttpContext http) =>
        {
            var accountId = Caller.AccountId(http);
            var batch = await Json.ReadAsync<AnalyticsBatch>(http);
            var events = batch.Events ?? throw ApiException.BadRequest(ErrorCodes.MissingField, "\"events\" is missing.");
            if (events.Count > MaxEvents) throw ApiException.BadRequest(ErrorCodes.BadField, $"At most {MaxEvents} events per batch.");
            foreach (var e in events)
            {
                if (e == null || string.IsNullOrEmpty(e.Service) || e.Service.Length > 100 || string.IsNullOrEmpty(e.Name) || e.Name.Length > 100)
                    throw ApiException.BadRequest(ErrorCodes.BadField, "Every event needs a service and a name of 1–100 characters.");
                if (!double.IsFinite(e.Time)) throw ApiException.BadRequest(ErrorCodes.BadField, "\"time\" must be a number.");
            }
            var options = http.RequestServices.GetRequiredService<ServerOptions>();
            var now = options.Time.NowMs();
            await http.RequestServices.GetRequiredService<Db>().WriteAsync(async x =>
            {
                foreach (var e in events)
                    x.Analytics.Add(new AnalyticsRecord
                    {
                        AccountId = accountId,
                        Service = e.Service!,
                        Name = e.Name!,
                        Parameters = e.Parameters?.ToJsonString(),
                        Time = e.Time,
                        ReceivedAt = now,
                    });
                await x.SaveChangesAsync();
            });
            await Json.WriteNodeAsync(http, new JsonObject { ["accepted"] = events.Count }, 202);
        });
    }
}
