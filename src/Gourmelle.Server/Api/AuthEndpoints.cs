/*
 * Signs players in by device id or by user name and password, and registers named accounts; each
 * way ends with TokenService issuing a token inside the same database write that reads or creates
 * the account. Device sign-in and registration both rely on unique keys in the database to settle
 * two requests racing for the same account. Password sign-in reserves an attempt for the address,
 * then for the account, and must complete each reservation whatever the outcome, which is why its
 * steps sit in nested try/finally blocks.
 */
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
        app.MapPost(ApiRoutes.AuthDevice, DeviceAsync).Describe(new ApiShape("Sign in a device, creating its account the first time",
            typeof(DeviceSignInRequest), typeof(AuthResponse), [ErrorCodes.BadDeviceId]) { Token = false });
        app.MapPost(ApiRoutes.AuthLogin, LoginAsync).Describe(new ApiShape("Sign in with a user name and password",
            typeof(SignInRequest), typeof(AuthResponse), [ErrorCodes.MissingField, ErrorCodes.NoSuchUser, ErrorCodes.BadCredentials, ErrorCodes.LockedOut]) { Token = false });
        app.MapPost(ApiRoutes.AuthRegister, RegisterAsync).Describe(new ApiShape("Register a named account",
            typeof(RegisterRequest), typeof(AuthResponse), [ErrorCodes.BadUserName, ErrorCodes.BadPassword, ErrorCodes.BadDisplayName, ErrorCodes.UserNameTaken]) { Token = false });
    }

    private static async Task DeviceAsync(HttpContext http)
    {
        var request = await Json.ReadAsync<DeviceSignInRequest>(http);
        var deviceId = NameRules.DeviceId(request.DeviceId);
        var s = http.RequestServices;
        var db = s.GetRequiredService<Db>();
        var accounts = s.GetRequiredService<AccountService>();
        var tokens = s.GetRequiredService<TokenService>();

        // At most two rounds: a unique violation on attempt 0 is swallowed and the loop runs
        // again, where the lookup finds the account the other request made. On attempt 1 the
        // filter no longer matches, so a second violation goes to the caller instead of looping
        // on.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var response = await db.WriteAsync(async x =>
                {
                    var account = await x.Accounts.FirstOrDefaultAsync(a => a.DeviceId == deviceId);
                    // This has to be read before the next line fills in the missing account, or
                    // the answer would never say that one was created.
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

    /// <summary>
    /// Each attempt is reserved with the address's and the account's counters before the password is checked, so that
    /// guesses sent in parallel are checked at most as often as the limits allow: the rest are locked out unchecked.
    /// </summary>
    private static async Task LoginAsync(HttpContext http)
    {
        var request = await Json.ReadAsync<SignInRequest>(http);
        if (string.IsNullOrWhiteSpace(request.UserName) || request.Password == null)
            throw ApiException.BadRequest(ErrorCodes.MissingField, "userName and password are required.");
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var attempts = s.GetRequiredService<IAttemptCounter>();
        var db = s.GetRequiredService<Db>();
        // Requests with no known remote address share the one key "address:?", and so share its
        // limit.
        var addressKey = "address:" + (http.Connection.RemoteIpAddress?.ToString() ?? "?");
        var lockout = (long)options.LockoutDuration.TotalMilliseconds;
        var perAddress = new AttemptLimit(options.MaxFailuresPerAddress, lockout, lockout, LockFromFirstFailure: true, ClearOnSuccess: false);
        // Success is set to clear the account's failures but not the address's, so signing in to
        // one account does not wipe out failures the same address made on others.
        var perAccount = new AttemptLimit(options.MaxFailuresPerAccount, long.MaxValue / 4, lockout, LockFromFirstFailure: false, ClearOnSuccess: true);
        var now = options.Time.NowMs();

        if (!await attempts.TryReserveAsync(addressKey, perAddress, now))
            throw new ApiException(429, ErrorCodes.LockedOut, "Too many failed sign-ins from this address; try again later.");
        // This stays false until there is a verdict, so a database failure or an account that is
        // already locked is not counted as a failure against the address. An unknown user name or
        // a wrong password is.
        var addressFailed = false;
        try
        {
            var keys = NameRules.UserNameKeys(request.UserName);
            // The first key is the preferred one. The query may match accounts under several keys,
            // and the ordering puts an exact match on this key ahead of the rest.
            var key = keys[0];
            var account = await db.ReadAsync(x => x.Accounts.AsNoTracking().Where(a => keys.Contains(a.UserName!))
                .OrderBy(a => a.UserName == key ? 0 : 1).FirstOrDefaultAsync());
            addressFailed = account == null;
            if (account == null)
                throw new ApiException(404, ErrorCodes.NoSuchUser, "No such user.", new JsonObject { [ErrorFields.Details] = "UNRECOGNISED" });
            var accountKey = "account:" + account.Id;
            // The stored lock is tested first, so a locked account is refused without reserving an
            // attempt. The lock ends at its own millisecond: with LockedUntil 5000, a request at
            // 4999 is refused and one at 5000 goes on.
            if (account.LockedUntil > now || !await attempts.TryReserveAsync(accountKey, perAccount, now))
                throw new ApiException(429, ErrorCodes.LockedOut, "Too many failed sign-ins for this account; try again later.");
            // Starting from false means that a check which throws is completed as failed for the
            // account. An account with no password hash fails too, without bcrypt being run.
            var ok = false;
            try
            {
                ok = account.PasswordHash != null && await Task.Run(() => BCrypt.Net.BCrypt.Verify(request.Password, account.PasswordHash));
            }
            finally
            {
                // The clock is read again because checking the password takes time. When the
                // counter answers true, the lock is also written to the account's row, and it runs
                // for the full lockout from this moment.
                if (await attempts.CompleteAsync(accountKey, perAccount, failed: !ok, options.Time.NowMs()))
                    await LockAccountAsync(s, db, account.Id, options.Time.NowMs() + lockout);
            }
            addressFailed = !ok;
            if (!ok) throw new ApiException(401, ErrorCodes.BadCredentials, "The password does not match.");

            var tokens = s.GetRequiredService<TokenService>();
            var response = await db.WriteAsync(async x =>
            {
                // The account above was read untracked and outside this write, so it is loaded
                // afresh here; if it has been deleted meanwhile, FirstAsync throws and no token is
                // saved.
                var a = await x.Accounts.FirstAsync(a => a.Id == account.Id);
                var token = tokens.Issue(x, a.Id);
                await x.SaveChangesAsync();
                return new AuthResponse(token, a.Id, a.DisplayName, null);
            });
            await Json.WriteAsync(http, response);
        }
        finally
        {
            // Runs on success, refusal and error alike, so that the address's reservation is
            // closed in each case.
            await attempts.CompleteAsync(addressKey, perAddress, addressFailed, options.Time.NowMs());
        }
    }

    /// <summary>The account's lock is also kept in the database, so that it holds across a restart.</summary>
    private static async Task LockAccountAsync(IServiceProvider s, Db db, string accountId, long until)
    {
        // ExecuteUpdateAsync sends the update straight to the database, so no SaveChangesAsync is
        // needed.
        await db.WriteAsync(x => x.Accounts.Where(a => a.Id == accountId).ExecuteUpdateAsync(u => u.SetProperty(a => a.LockedUntil, until)));
        s.GetRequiredService<ILoggerFactory>().CreateLogger("auth").LogWarning("Account {AccountId} locked out after repeated failed sign-ins", accountId);
    }

    private static async Task RegisterAsync(HttpContext http)
    {
        var request = await Json.ReadAsync<RegisterRequest>(http);
        var userName = NameRules.UserName(request.UserName);
        // an account made before names were stored under their folded key may hold the plain lower-case form
        var storedBefore = request.UserName!.Trim().ToLowerInvariant();
        var password = NameRules.Password(request.Password);
        var displayName = NameRules.DisplayName(request.DisplayName);
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var db = s.GetRequiredService<Db>();
        var accounts = s.GetRequiredService<AccountService>();
        var tokens = s.GetRequiredService<TokenService>();
        // Hashing is slow by design, so it is done before the write begins and does not hold that
        // write open. It also comes after the field checks, so a malformed request costs no hash.
        var hash = await Task.Run(() => BCrypt.Net.BCrypt.HashPassword(password, options.PasswordWorkFactor));

        var taken = new ApiException(409, ErrorCodes.UserNameTaken, "That user name is taken.",
            new JsonObject { [ErrorFields.UserName] = "That name is already taken" });
        try
        {
            var response = await db.WriteAsync(async x =>
            {
                // Both forms of the name are looked up, since the unique key alone would not catch
                // an older account stored under the other form.
                if (await x.Accounts.AnyAsync(a => a.UserName == userName || a.UserName == storedBefore)) throw taken;
                var account = accounts.NewAccount(x, userName: userName, passwordHash: hash, displayName: displayName);
                var token = tokens.Issue(x, account.Id);
                await x.SaveChangesAsync();
                return new AuthResponse(token, account.Id, account.DisplayName, true);
            });
            await Json.WriteAsync(http, response);
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            // A name claimed by another request between the lookup and the save shows up as a
            // unique violation, and gets the same 409 as one found by the lookup.
            throw taken;
        }
    }
}
