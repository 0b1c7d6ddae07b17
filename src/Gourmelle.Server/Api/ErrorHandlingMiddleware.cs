/*
 * Wraps the rest of the request pipeline and gives failures a JSON error body through ErrorWriter.
 * Exceptions are sorted by the order of the catch blocks, from deliberate refusals to the
 * catch-all, so a new block must stand before any broader one. Failures that reach it as a bare
 * status code, without an exception, are given a body after the pipeline returns.
 */
using com.quorvane.contracts;
using com.quorvane.server.data;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.api;

/// <summary>Turns refusals into error bodies, and anything unexpected into a bare 500 (logged, never echoed).</summary>
internal sealed class ErrorHandlingMiddleware(RequestDelegate next, ILogger<ErrorHandlingMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
            // An answer with a length or a content type is taken to have its own body and is left
            // alone. Only a bare error status, such as the 404 for an unmatched route, is filled
            // in here.
            if (!context.Response.HasStarted && context.Response.ContentLength is null && context.Response.StatusCode >= 400
                && string.IsNullOrEmpty(context.Response.ContentType))
            {
                var (code, message) = context.Response.StatusCode switch
                {
                    404 => (ErrorCodes.NotFound, "No such route."),
                    405 => (ErrorCodes.MethodNotAllowed, "This route does not take that method."),
                    413 => (ErrorCodes.TooLarge, "The request is too large."),
                    415 => (ErrorCodes.BadJson, "Send application/json."),
                    429 => (ErrorCodes.RateLimited, "Too many requests; slow down."),
                    401 => (ErrorCodes.Unauthorized, "Sign in again."),
                    _ => ("error", "The request failed."),
                };
                await ErrorWriter.WriteAsync(context, context.Response.StatusCode, code, message);
            }
        }
        catch (ApiException e)
        {
            await ErrorWriter.WriteAsync(context, e);
        }
        catch (BadHttpRequestException e)
        {
            // Only 413 keeps its own status; the exception's other codes are all answered as 400.
            var status = e.StatusCode == 413 ? 413 : 400;
            await ErrorWriter.WriteAsync(context, status, status == 413 ? ErrorCodes.TooLarge : ErrorCodes.BadJson,
                status == 413 ? "The request is too large." : "The request could not be read.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // the client went away
        }
        catch (Exception e) when (Db.IsUnavailable(e) && !context.Response.HasStarted)
        {
            // the database is away (stopped, restarting, unreachable): say so at once; the client tries again later
            log.LogWarning("The database does not answer on {Route}: {Error}", RouteName(context), StartFailures.Reason(e));
            // The filter above requires that the response has not started. If it has, the same
            // failure falls to the last block, where it is logged as an error and ErrorWriter
            // writes nothing.
            await ErrorWriter.WriteAsync(context, 503, ErrorCodes.Unavailable, "The database does not answer; try again shortly.");
        }
        catch (Exception e)
        {
            // Db is looked up as optional, so this handler still works where none is registered.
            // The ordinary error line below is logged in either case.
            if (context.RequestServices.GetService<Db>()?.NoteFailure(e) == true)
                log.LogCritical("The database file is damaged ({Error}); readiness now reports it. Restore it or start on a fresh one.", e.Message);
            log.LogError(e, "Unhandled error on {Route}", RouteName(context));
            await ErrorWriter.WriteAsync(context, 500, ErrorCodes.Internal, "The server failed; try again.");
        }
    }

    /// <summary>
    /// Gives the route's pattern rather than the requested path, so logs group by route and a
    /// placeholder such as {eventKey} stays unfilled.
    /// </summary>
    internal static string RouteName(HttpContext context) =>
        (context.GetEndpoint() as Microsoft.AspNetCore.Routing.RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
}
