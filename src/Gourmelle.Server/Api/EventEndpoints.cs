/*
 * Serves the custom events through a single route: the handler finds the caller, reads the body,
 * and hands the event key and attributes to EventDispatcher, whose result is wrapped as the
 * answer's script data. The key is passed on unchecked, so recognising it is left to the
 * dispatcher.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.auth;
using com.quorvane.server.events;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.api;

/// <summary>POST /events/{eventKey} with {"attributes":{…}} → {"scriptData":{…}}.</summary>
internal static class EventEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.EventPattern, async (HttpContext http, string eventKey) =>
        {
            var accountId = Caller.AccountId(http);
            var body = await Json.ReadObjectAsync(http);
            JsonObject attributes;
            // Missing attributes and an explicit null both become an empty object, so an event
            // that needs none can be sent as {}. Any other kind of value, such as [] or "x", is
            // refused with a 400.
            if (!body.TryGetPropertyValue("attributes", out var a) || a == null) attributes = new JsonObject();
            else attributes = a as JsonObject ?? throw ApiException.BadRequest(ErrorCodes.BadJson, "\"attributes\" must be an object.");
            var dispatcher = http.RequestServices.GetRequiredService<EventDispatcher>();
            var scriptData = await dispatcher.DispatchAsync(http.RequestServices, accountId, eventKey, attributes);
            await Json.WriteNodeAsync(http, new JsonObject { ["scriptData"] = scriptData });
        }).Describe(new ApiShape("A custom event; each event key is described under its own path", typeof(CustomEventRequest), typeof(CustomEventResponse),
            [ErrorCodes.UnknownEvent, ErrorCodes.MissingField, ErrorCodes.BadField]) { WithEventRefusals = true });
    }
}
