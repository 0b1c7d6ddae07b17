/*
 * Credits the caller with the debug coin and gem amounts from the server options. The account is
 * loaded through LockAccountAsync inside the write transaction, so a parallel event cannot
 * overwrite the new balances.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;

namespace com.quorvane.server.events;

/// <summary>DEBUG_ADD_CURRENCY: adds the configured debug amounts of coins and gems.</summary>
internal sealed class DebugAddCurrencyHandler : IEventHandler
{
    public string Key => EventKeys.DebugAddCurrency;
    public bool IsDebug => true;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            account.Coins += c.Options.DebugCoins;
            account.Gems += c.Options.DebugGems;
            await db.SaveChangesAsync();
        });
        return new JsonObject();
    }
}
