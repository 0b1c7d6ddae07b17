/*
 * Carries the account id in HttpContext.Items, so it lasts for one request: Find gives null when
 * none was set, while AccountId throws the unauthorized error for callers that require one.
 */
using com.quorvane.server.api;
using Microsoft.AspNetCore.Http;

namespace com.quorvane.server.auth;

/// <summary>The signed-in account of a request, set by <see cref="AuthenticationMiddleware"/>.</summary>
internal static class Caller
{
    private const string Key = "gourmelle.accountId";

    public static void Set(HttpContext context, string accountId) => context.Items[Key] = accountId;

    public static string? Find(HttpContext context) => context.Items.TryGetValue(Key, out var v) ? v as string : null;

    public static string AccountId(HttpContext context) => Find(context) ?? throw ApiException.Unauthorized();
}
