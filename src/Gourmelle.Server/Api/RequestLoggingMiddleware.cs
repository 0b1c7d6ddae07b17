using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.api;

/// <summary>
/// One structured line per request. It names the route pattern, never the raw path or query: the upload ticket and
/// the download signature travel in those, and the push token in the query.
/// </summary>
internal sealed class RequestLoggingMiddleware(RequestDelegate next, ILogger<RequestLoggingMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                var eventKey = context.Request.RouteValues.TryGetValue("eventKey", out var k) ? k as string : null;
                log.LogInformation("{Method} {Route} {EventKey} -> {Status} in {ElapsedMs:0.0} ms",
                    context.Request.Method, ErrorHandlingMiddleware.RouteName(context), eventKey,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }
}
