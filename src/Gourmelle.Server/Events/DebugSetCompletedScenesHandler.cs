using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;

namespace com.quorvane.server.events;

/// <summary>
/// DEBUG_SET_COMPLETED_SCENES: the listed scenes become Unlocked (those in a voting state keep it), every other
/// scene Locked; an empty list locks every scene.
/// </summary>
internal sealed class DebugSetCompletedScenesHandler : IEventHandler
{
    public string Key => EventKeys.DebugSetCompletedScenes;
    public bool IsDebug => true;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var listed = c.Attributes.StringList(EventAttributes.Scenes).Select(c.RequireScene).ToHashSet();
        await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            var states = await SceneStates.LoadAsync(c.Catalogue, db, account.Id);
            foreach (var scene in c.Catalogue.PlayableScenes)
            {
                var current = states.StateOf(scene);
                if (!listed.Contains(scene)) states.Set(scene, SceneStateValue.Locked);
                else if (current is not (SceneStateValue.VotingTimed or SceneStateValue.CanClaim)) states.Set(scene, SceneStateValue.Unlocked);
            }
            await db.SaveChangesAsync();
        });
        return new JsonObject();
    }
}
