/*
 * Takes batches of analytics events from a signed-in player and stores one row per event. The
 * route handler checks the whole batch first, then StoreAsync writes it in one unit of work. A
 * batch with an id also gets a row of its own, and that row is how a repeat is recognised, both by
 * a lookup before the write and by the failed save when two copies arrive together.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.auth;
using com.quorvane.server.data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.api;

/// <summary>
/// Analytics intake: batches of events, stored as received, answered 202. A named batch is stored once per player:
/// sent again, it is answered the same and nothing more is stored.
/// </summary>
internal static class AnalyticsEndpoints
{
    private const int MaxEvents = 500;
    private const int MaxBatchIdLength = 64;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.Analytics, async (HttpContext http) =>
        {
            var accountId = Caller.AccountId(http);
            var batch = await Json.ReadAsync<AnalyticsBatch>(http);
            var events = batch.Events ?? throw ApiException.BadRequest(ErrorCodes.MissingField, "\"events\" is missing.");
            if (events.Count > MaxEvents) throw ApiException.BadRequest(ErrorCodes.BadField, $"At most {MaxEvents} events per batch.");
            // The whole list is checked before anything is stored, so one bad event refuses the
            // batch and no part of it is kept. An empty list passes.
            foreach (var e in events)
            {
                if (e == null || string.IsNullOrEmpty(e.Service) || e.Service.Length > 100 || string.IsNullOrEmpty(e.Name) || e.Name.Length > 100)
                    throw ApiException.BadRequest(ErrorCodes.BadField, "Every event needs a service and a name of 1–100 characters.");
                if (!double.IsFinite(e.Time)) throw ApiException.BadRequest(ErrorCodes.BadField, "\"time\" must be a number.");
            }
            var batchId = batch.BatchId;
            // No id at all is allowed and means the batch is not checked for repeats, but an empty
            // id is refused. The range '!' to '~' leaves out the space, so "run-1" passes and "run
            // 1" does not.
            if (batchId != null && (batchId.Length is 0 or > MaxBatchIdLength || batchId.Any(c => c is < '!' or > '~')))
                throw ApiException.BadRequest(ErrorCodes.BadField, $"\"batchId\" is 1–{MaxBatchIdLength} printable ASCII characters.");
            var options = http.RequestServices.GetRequiredService<ServerOptions>();
            var now = options.Time.NowMs();
            await StoreAsync(http.RequestServices.GetRequiredService<Db>(), accountId, batchId, events, now);
            // The count is that of the batch as sent, so a repeat gets the same number although it
            // added no rows.
            await Json.WriteAsync(http, new AnalyticsAcceptedResponse(events.Count), 202);
        }).Describe(new ApiShape("Store a batch of analytics events (a named batch once)", typeof(AnalyticsBatch), typeof(AnalyticsAcceptedResponse),
            [ErrorCodes.MissingField, ErrorCodes.BadField, ErrorCodes.TooLarge]) { Status = 202 });
    }

    private static async Task StoreAsync(Db db, string accountId, string? batchId, IReadOnlyList<AnalyticsEvent> events, long now)
    {
        // Only a named batch can be taken for a repeat when the save fails; for an unnamed one the
        // filter lets the exception through.
        try
        {
            await db.WriteAsync(async x =>
            {
                if (batchId != null)
                {
                    if (await x.AnalyticsBatches.AnyAsync(b => b.AccountId == accountId && b.BatchId == batchId)) return false;
                    x.AnalyticsBatches.Add(new AnalyticsBatchRecord { AccountId = accountId, BatchId = batchId, Count = events.Count, ReceivedAt = now });
                }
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
                // The batch row and its events go in with one save, so a batch id is not recorded
                // without its events.
                await x.SaveChangesAsync();
                return true;
            });
        }
        catch (DbUpdateException) when (batchId != null)
        {
            // the same batch sent twice at once (PostgreSQL): the other request stored it, unless something else failed
            if (!await db.ReadAsync(x => x.AnalyticsBatches.AnyAsync(b => b.AccountId == accountId && b.BatchId == batchId))) throw;
        }
    }
}
