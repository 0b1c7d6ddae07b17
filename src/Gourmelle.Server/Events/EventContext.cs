using System.Text.Json.Nodes;
using com.quorvane.server.accounts;
using com.quorvane.server.catalogue;
using com.quorvane.server.data;
using com.quorvane.server.push;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.events;

/// <summary>What a handler needs: the caller, the attributes and the server's services.</summary>
internal sealed class EventContext(IServiceProvider services, string accountId, JsonObject attributes)
{
    public string AccountId { get; } = accountId;
    public EventAttributeReader Attributes { get; } = new(attributes);
    public IServiceProvider Services { get; } = services;
    public Db Db { get; } = services.GetRequiredService<Db>();
    public Catalogue Catalogue { get; } = services.GetRequiredService<Catalogue>();
    public ServerOptions Options { get; } = services.GetRequiredService<ServerOptions>();
    public AccountService Accounts { get; } = services.GetRequiredService<AccountService>();
    public PushService Push { get; } = services.GetRequiredService<PushService>();
    public TimeProvider Time => Options.Time;

    /// <summary>
    /// Loads the caller's account for change inside the current transaction. On PostgreSQL the row is locked, so a
    /// player's events run one after another; SQLite's write transactions are exclusive already.
    /// </summary>
    public async Task<Account> LockAccountAsync(GourmelleDb db)
    {
        var account = db.Database.IsNpgsql()
            ? await db.Accounts.FromSqlInterpolated($"SELECT * FROM accounts WHERE \"Id\" = {AccountId} FOR UPDATE").FirstOrDefaultAsync()
            : await db.Accounts.FirstOrDefaultAsync(a => a.Id == AccountId);
        return account ?? throw api.ApiException.Unauthorized();
    }

    public SceneInfo RequireScene(string sceneId) =>
        Catalogue.FindScene(sceneId) ?? throw api.ApiException.NotFound(contracts.ErrorCodes.UnknownScene, $"No scene '{sceneId}'.");
}
