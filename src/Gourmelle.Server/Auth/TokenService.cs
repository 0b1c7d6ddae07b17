using System.Collections.Concurrent;
using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.auth;

/// <summary>
/// Issues and checks sign-in tokens. A token is 256 random bits; only its SHA-256 is stored. Lifetime is sliding:
/// a token used more than a day after its last extension gets a fresh full lifetime. Checks are cached for a few
/// seconds so that a busy player does not cost a database read per request.
/// </summary>
internal sealed class TokenService(Db db, ServerOptions options)
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(15);
    private static readonly long SlideEveryMs = (long)TimeSpan.FromDays(1).TotalMilliseconds;
    private readonly ConcurrentDictionary<string, Cached> _cache = new(StringComparer.Ordinal);

    private sealed record Cached(string AccountId, long ExpiresAt, long CachedUntil);

    public string Issue(GourmelleDb context, string accountId)
    {
        var token = Ids.NewSecret();
        var now = options.Time.NowMs();
        context.AuthTokens.Add(new AuthToken
        {
            Hash = Ids.Hash(token),
            AccountId = accountId,
            CreatedAt = now,
            ExpiresAt = now + (long)options.TokenLifetime.TotalMilliseconds,
        });
        return token;
    }

    /// <summary>The account the token belongs to, or null when it is unknown or expired.</summary>
    public async Task<string?> ValidateAsync(string token)
    {
        if (token.Length is < 20 or > 200) return null;
        var hash = Ids.Hash(token);
        var now = options.Time.NowMs();
        if (_cache.TryGetValue(hash, out var c) && c.CachedUntil > now && c.ExpiresAt > now)
            return c.AccountId;

        var row = await db.ReadAsync(x => x.AuthTokens.AsNoTracking().FirstOrDefaultAsync(t => t.Hash == hash));
        if (row == null || row.ExpiresAt <= now)
        {
            _cache.TryRemove(hash, out _);
            return null;
        }
        var lifetime = (long)options.TokenLifetime.TotalMilliseconds;
        var expires = row.ExpiresAt;
        if (now + lifetime - expires > SlideEveryMs)
        {
            expires = now + lifetime;
            await db.WriteAsync(x => x.AuthTokens.Where(t => t.Hash == hash).ExecuteUpdateAsync(s => s.SetProperty(t => t.ExpiresAt, expires)));
        }
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[hash] = new Cached(row.AccountId, expires, now + (long)CacheFor.TotalMilliseconds);
        return row.AccountId;
    }
}
