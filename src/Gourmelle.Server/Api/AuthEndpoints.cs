using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.auth;
using com.quorvane.server.data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.api;

/// <summary>Device sign-in, user-name sign-in and registration.</summary>
internal static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.AuthDevice, DeviceAsync);
        app.MapPost(ApiRoutes.AuthLogin, LoginAsync);
        app.MapPost(ApiRoutes.AuthRegister, RegisterAsync);
    }

    private static async Task DeviceAsync(HttpContext http)
    {
        var request = await Json.ReadAsync<DeviceSignInRequest>(http);
        var deviceId = NameRules.DeviceId(request.DeviceId);
        var s = http.RequestServices;
        var db = s.GetRequiredService<Db>();
        var accounts = s.GetRequiredService<AccountService>();
        var tokens = s.GetRequiredService<TokenService>();

        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var response = await db.WriteAsync(async x =>
                {
                    var account = await x.Accounts.FirstOrDefaultAsync(a => a.DeviceId == deviceId);
                    var created = account == null;
                    account ??= accounts.NewAccount(x, deviceId: deviceId);
                    var token = tokens.Issue(x, account.Id);
                    await x.SaveChangesAsync();
                    return new AuthResponse(token, account.Id, account.DisplayName, created);
                });
                await Json.WriteAsync(http, response);
                return;
            }
            catch (Exception e) when (attempt == 0 && Db.IsUniqueViolation(e))
            {
                // the same device signed in twice at once; the second finds the first's account
            }
        }
    }

    private static async Task LoginAsync(HttpContext http)
    {
        var request = await Json.ReadAsync<SignInRequest>(http);
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var lockout = s.GetRequiredService<AddressLockout>();
        var db = s.GetRequiredService<Db>();
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (lockout.IsLockedOut(address))
            throw new ApiException(429, ErrorCodes.LockedOut, "Too many failed sign-ins from this address; try again later.");
        if (string.IsNullOrWhiteSpace(request.UserName) || request.Password == null)
            throw ApiException.BadRequest(ErrorCodes.MissingField, "userName and password are required.");

        var userName = request.UserName.Trim().ToLowerInvariant();
        var now = options.Time.NowMs();
        var account = await db.ReadAsync(x => x.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.UserName == userName));
        if (account == null)
        {
            lockout.Fail(address);
            throw new ApiException(404, ErrorCodes.NoSuchUser, "No such user.", new JsonObject { [ErrorFields.Details] = "UNRECOGNISED" });
        }
        if (account.LockedUntil > now)
            throw new ApiException(429, ErrorCodes.LockedOut, "Too many failed sign-ins for this account; try again later.");

        var ok = account.PasswordHash != null && await Task.Run(() => BCrypt.Net.BCrypt.Verify(request.Password, account.PasswordHash));
        if (!ok)
        {
            lockout.Fail(address);
            await db.WriteAsync(async x =>
            {
                var a = await x.Accounts.FirstAsync(a => a.Id == account.Id);
                a.FailedSignIns++;
                if (a.FailedSignIns >= options.MaxFailuresPerAccount)
                {
                    a.FailedSignIns = 0;
                    a.LockedUntil = now + (long)options.LockoutDuration.TotalMilliseconds;
                    s.GetRequiredService<ILoggerFactory>().CreateLogger("auth").LogWarning("Account {AccountId} locked out after repeated failed sign-ins", a.Id);
                }
                await x.SaveChangesAsync();
            });
            throw new ApiException(401, ErrorCodes.BadCredentials, "The password does not match.");
        }

        var tokens = s.GetRequiredService<TokenService>();
        var response = await db.WriteAsync(async x =>
        {
            var a = await x.Accounts.FirstAsync(a => a.Id == account.Id);
            a.FailedSignIns = 0;
            var token = tokens.Issue(x, a.Id);
            await x.SaveChangesAsync();
            return new AuthResponse(token, a.Id, a.DisplayName, null);
        });
        await Json.WriteAsync(http, response);
    }

    private static async Task RegisterAsync(HttpContext http)
    {
        var request = await Json.ReadAsync<RegisterRequest>(http);
        var userName = NameRules.UserName(request.UserName);
        var password = NameRules.Password(request.Password);
        var displayName = NameRules.DisplayName(request.DisplayName);
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var db = s.GetRequiredService<Db>();
        var accounts = s.GetRequiredService<AccountService>();
        var tokens = s.GetRequiredService<TokenService>();
        var hash = await Task.Run(() => BCrypt.Net.BCrypt.HashPassword(password, options.PasswordWorkFactor));

        var taken = new ApiException(409, ErrorCodes.UserNameTaken, "That user name is taken.",
            new JsonObject { [ErrorFields.UserName] = "That name is already taken" });
        try
        {
            var response = await db.WriteAsync(async x =>
            {
                if (await x.Accounts.AnyAsync(a => a.UserName == userName)) throw taken;
                var account = accounts.NewAccount(x, userName: userName, passwordHash: hash, displayName: displayName);
                var token = tokens.Issue(x, account.Id);
                await x.SaveChangesAsync();
                return new AuthResponse(token, account.Id, account.DisplayName, true);
            });
            await Json.WriteAsync(http, response);
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            throw taken;
        }
    }
}
