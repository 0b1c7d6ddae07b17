using System.Collections.Concurrent;
using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;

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
    /// <remarks>
    /// Plain SQL, not LINQ: this check is the first database read of a signed-in device's session (its push
    /// connection, and so the game's going online, waits on it), and EF's first LINQ query compiles EF's whole query
    /// pipeline, about half a second. The statements are made from the model's names, quoted by the provider.
    /// </remarks>
    public async Task<string?> ValidateAsync(string token)
    {
        if (token.Length is < 20 or > 200) return null;
        var hash = Ids.Hash(token);
        var now = options.Time.NowMs();
        if (_cache.TryGetValue(hash, out var c) && c.CachedUntil > now && c.ExpiresAt > now)
            return c.AccountId;

        var row = await db.ReadAsync(x => FindAsync(x, hash));
        if (row is not { } found || found.ExpiresAt <= now)
        {
            _cache.TryRemove(hash, out _);
            return null;
        }
        var lifetime = (long)options.TokenLifetime.TotalMilliseconds;
        var expires = found.ExpiresAt;
        if (now + lifetime - expires > SlideEveryMs)
        {
            expires = now + lifetime;
            await db.WriteAsync(x => x.Database.ExecuteSqlRawAsync(Statements(x).Slide, expires, hash));
        }
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[hash] = new Cached(found.AccountId, expires, now + (long)CacheFor.TotalMilliseconds);
        return found.AccountId;
    }

    private async Task<(string AccountId, long ExpiresAt)?> FindAsync(GourmelleDb x, string hash)
    {
        var sql = Statements(x);
        await x.Database.OpenConnectionAsync();
        try
        {
            await using var find = x.Database.GetDbConnection().CreateCommand();
            find.CommandText = sql.Find;
            var parameter = find.CreateParameter();
            parameter.ParameterName = sql.HashParameter;
            parameter.Value = hash;
            find.Parameters.Add(parameter);
            await using var rows = await find.ExecuteReaderAsync();
            return await rows.ReadAsync() ? (rows.GetString(0), rows.GetInt64(1)) : null;
        }
        finally
        {
            await x.Database.CloseConnectionAsync();
        }
    }

    private TokenStatements? _statements;

    private TokenStatements Statements(GourmelleDb x) => _statements ??= TokenStatements.For(x);

    /// <summary>The token row's look-up and its lifetime's extension, in the provider's SQL.</summary>
    private sealed record TokenStatements(string Find, string HashParameter, string Slide)
    {
        public static TokenStatements For(GourmelleDb x)
        {
            var sql = x.GetService<ISqlGenerationHelper>();
            var entity = x.Model.FindEntityType(typeof(AuthToken))!;
            var table = sql.DelimitIdentifier(entity.GetTableName()!, entity.GetSchema());
            string Column(string property) => sql.DelimitIdentifier(entity.FindProperty(property)!.GetColumnName());
            var hash = Column(nameof(AuthToken.Hash));
            var expiresAt = Column(nameof(AuthToken.ExpiresAt));
            return new TokenStatements(
                $"SELECT {Column(nameof(AuthToken.AccountId))}, {expiresAt} FROM {table} WHERE {hash} = {sql.GenerateParameterNamePlaceholder("hash")}",
                sql.GenerateParameterName("hash"),
                $"UPDATE {table} SET {expiresAt} = {{0}} WHERE {hash} = {{1}}");
        }
    }
}
