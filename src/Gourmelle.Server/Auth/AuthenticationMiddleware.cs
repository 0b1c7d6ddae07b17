/*
 * Gates requests by path: NeedsToken lets exempt paths straight through, and the others need a
 * token that TokenService resolves to an account id. That id is stored through Caller and as the
 * context's user before the next step runs. Without one, the request ends here with the
 * unauthorized error.
 */
using System.Security.Claims;
using com.quorvane.contracts;
using com.quorvane.server.api;
using Microsoft.AspNetCore.Http;

namespace com.quorvane.server.auth;

/// <summary>
/// Checks the bearer token on every route that needs one (the push hub takes it from the access_token query
/// parameter, since browsers' and SignalR's web sockets cannot send headers).
/// </summary>
internal sealed class AuthenticationMiddleware(RequestDelegate next, TokenService tokens)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!NeedsToken(path))
        {
            await next(context);
            return;
        }
        string? token = null;
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = header[7..].Trim();
        // Read only when no Bearer header was found; a missing parameter becomes an empty string,
        // which the check below treats as no token.
        if (token == null && path.StartsWith(ApiRoutes.Push, StringComparison.OrdinalIgnoreCase))
            token = context.Request.Query[ApiRoutes.PushAccessTokenQuery].ToString();
        var accountId = string.IsNullOrEmpty(token) ? null : await tokens.ValidateAsync(token);
        if (accountId == null)
        {
            await ErrorWriter.WriteAsync(context, ApiException.Unauthorized());
            return;
        }
        // Must precede next: the per-account rate limit buckets, for one, find the account through
        // Caller.
        Caller.Set(context, accountId);
        context.User = new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, accountId)], "Bearer"));
        await next(context);
    }

    /// <summary>
    /// Under the API base a token is the default: a new route there needs one unless it is exempted
    /// here.
    /// </summary>
    private static bool NeedsToken(string path)
    {
        if (!path.StartsWith(ApiRoutes.Base + "/", StringComparison.OrdinalIgnoreCase)) return false;
        if (path.Equals(ApiRoutes.Health, StringComparison.OrdinalIgnoreCase) || path.Equals(ApiRoutes.Ready, StringComparison.OrdinalIgnoreCase)
            || path.Equals(ApiRoutes.OpenApi, StringComparison.OrdinalIgnoreCase)) return false;
        if (path.StartsWith(ApiRoutes.Base + "/auth/", StringComparison.OrdinalIgnoreCase)) return false;
        if (path.StartsWith(ApiRoutes.FilesUploadPrefix, StringComparison.OrdinalIgnoreCase)) return false;
        if (path.StartsWith(ApiRoutes.FilesDownloadPrefix, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }
}
