/*
 * Maps the signed-in player's two account routes, one reading the account's details and one
 * changing its display name. Both take the account id from the request through Caller, not from a
 * field of the body, and leave the data work to AccountService.
 */
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.auth;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;

namespace com.quorvane.server.api;

/// <summary>Account details and the display-name change.</summary>
internal static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(ApiRoutes.Account, async (HttpContext http) =>
        {
            var details = await http.RequestServices.GetRequiredService<AccountService>().DetailsAsync(Caller.AccountId(http));
            await Json.WriteAsync(http, details);
        }).Describe(new ApiShape("The player's name, balances, first-time flow and scene states", null, typeof(AccountDetailsResponse), []));
        app.MapPost(ApiRoutes.AccountDetails, async (HttpContext http) =>
        {
            var request = await Json.ReadAsync<ChangeDetailsRequest>(http);
            // The name stored is the one NameRules returns, not the raw field, so this step has to
            // stay ahead of the write.
            var name = NameRules.DisplayName(request.DisplayName);
            await http.RequestServices.GetRequiredService<AccountService>().ChangeDisplayNameAsync(Caller.AccountId(http), name);
            await Json.WriteNodeAsync(http, new JsonObject());
        }).Describe(new ApiShape("Change the display name", typeof(ChangeDetailsRequest), typeof(EmptyAnswer), [ErrorCodes.BadDisplayName]));
    }
}
