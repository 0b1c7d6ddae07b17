/*
 * Checks that a scene may be entered and reports the entry to the first-time flow; the handler
 * sets no scene state itself. The check and the flow step share one transaction on the account
 * from LockAccountAsync, so a parallel event of the same player cannot change the scene's state
 * between them.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;

namespace com.quorvane.server.events;

/// <summary>ENTER_EVENT: the player starts plating a scene; it must be Unlocked.</summary>
internal sealed class EnterEventHandler : IEventHandler
{
    public string Key => EventKeys.EnterEvent;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var scene = c.RequireScene(c.Attributes.String(EventAttributes.EventId));
        await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            var states = await SceneStates.LoadAsync(c.Catalogue, db, account.Id);
            if (states.StateOf(scene) != SceneStateValue.Unlocked)
                throw ApiException.Conflict(ErrorCodes.WrongSceneState, $"Scene '{scene.Id}' is {states.StateOf(scene)}, not Unlocked.");
            await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.EnterEvent, states: states);
            await db.SaveChangesAsync();
        });
        return new JsonObject();
    }
}
