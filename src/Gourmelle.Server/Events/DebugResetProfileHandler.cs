using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.events;

/// <summary>
/// DEBUG_RESET_PROFILE: the account starts over as new (no display name, starting balances, first-time flow at
/// None, new-account scene states). Its photos are kept; the first-time flow counts plates afresh.
/// </summary>
internal sealed class DebugResetProfileHandler : IEventHandler
{
    public string Key => EventKeys.DebugResetProfile;
    public bool IsDebug => true;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            account.DisplayName = "";
            account.Coins = c.Options.StartingCoins;
            account.Gems = c.Options.StartingGems;
            account.FtueState = (int)FtueStateValue.None;
            account.PlateCount = 0;
            account.Generation++;
            await db.SceneStates.Where(r => r.AccountId == account.Id).ExecuteDeleteAsync();
            db.SceneStates.AddRange(SceneStates.ForNewAccount(c.Catalogue, account.Id));
            await db.SaveChangesAsync();
        });
        return new JsonObject();
    }
}
