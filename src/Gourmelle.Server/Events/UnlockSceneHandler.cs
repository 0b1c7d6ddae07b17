/*
 * Moves a scene from Ready to Unlocked and reports it to the first-time flow, in one transaction
 * on the account from LockAccountAsync.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;

namespace com.quorvane.server.events;

/// <summary>UNLOCK_SCENE: the client has shown a Ready scene's unlock; it becomes Unlocked.</summary>
internal sealed class UnlockSceneHandler : IEventHandler
{
    public string Key => EventKeys.UnlockScene;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var scene = c.RequireScene(c.Attributes.String(EventAttributes.SceneId));
        await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            var states = await SceneStates.LoadAsync(c.Catalogue, db, account.Id);
            // A repeated request finds the scene already Unlocked and gets a conflict, so it
            // cannot advance the flow a second time.
            if (states.StateOf(scene) != SceneStateValue.Ready)
                throw ApiException.Conflict(ErrorCodes.WrongSceneState, $"Scene '{scene.Id}' is {states.StateOf(scene)}, not Ready.");
            states.Set(scene, SceneStateValue.Unlocked);
            // Comes after Set, so the flow is handed states in which this scene is already
            // Unlocked.
            await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.UnlockScene, states: states);
            await db.SaveChangesAsync();
        });
        return new JsonObject();
    }
}
