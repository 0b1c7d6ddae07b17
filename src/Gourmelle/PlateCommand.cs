using System.Collections;
using com.quorvane.analytics;
using com.quorvane.engine.core;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;

namespace com.quorvane.app;

/// <summary>
/// <c>--plate SCENE_ID</c>: opens that table with the in-game screen as the event detail's Start
/// would, for tests and for checking a table quickly. Once the scene loader is up it signs the
/// device in (naming a new player), opens the table for the player if it is still locked (through
/// the debug event, where the server allows it), enters its event, refreshes the profile and loads
/// the table. Any step that fails says why on standard error and ends the game with exit code 1;
/// so does a table whose content is refused when it loads.
/// </summary>
public static class PlateCommand
{
    /// <summary>The name a new player gets, so the table is played as by a named player.</summary>
    public const string PLAYER_NAME = "Taster";

    /// <summary>Seconds to wait for the server before giving up.</summary>
    const float SERVER_PATIENCE = 30f;

    /// <summary>Why the table could not be opened, once it failed; the app exits with 1 then.</summary>
    public static string? failure { get; private set; }

    /// <summary>Makes the first scene loader open <paramref name="sceneId"/> instead of the main menu.</summary>
    public static void Arm(string sceneId)
    {
        failure = null;
        SceneLoader.firstOpen = loader => loader.StartRoutine(Open(loader, sceneId));
    }

    static IEnumerator Open(SceneLoader loader, string sceneId)
    {
        var scene = Libraries.SceneLibrary.GetByName(sceneId);
        if (scene == null || scene.placeholder || string.IsNullOrEmpty(scene.sceneName))
        {
            var known = Libraries.SceneLibrary.Scenes.Where(s => !s.placeholder && !string.IsNullOrEmpty(s.sceneName)).Select(s => s.name);
            Fail($"there is no table '{sceneId}'; the tables are: {string.Join(", ", known)}");
            yield break;
        }

        float waited = 0f;
        while (!BackendClient.Instance.Available)
        {
            waited += Time.unscaledDeltaTime;
            if (waited > SERVER_PATIENCE)
            {
                Fail($"the server did not answer within {SERVER_PATIENCE:0} seconds");
                yield break;
            }
            yield return null;
        }

        var signIn = BackendClient.Instance.DeviceAuthenticationAsync();
        yield return signIn;
        if (signIn.Result.HasErrors)
        {
            Fail("the device could not sign in: " + signIn.Result.JSONString);
            yield break;
        }
        if (string.IsNullOrEmpty(signIn.Result.DisplayName))
        {
            var naming = BackendClient.Instance.ChangeUserDetailsAsync(PLAYER_NAME);
            yield return naming;
            if (naming.Result.HasErrors)
            {
                Fail("the new player could not be named: " + naming.Result.JSONString);
                yield break;
            }
        }

        var refresh = PlayerProfile.RefreshAccountData();
        yield return refresh;
        if (refresh.Result.HasErrors)
        {
            Fail("the player's profile could not be read: " + refresh.Result.JSONString);
            yield break;
        }

        var state = PlayerProfile.GetSceneLockState(scene);
        if (state != PlayerProfile.SceneState.Unlocked)
        {
            yield return OpenForPlayer(scene, state);
            if (failure is not null) yield break;
        }

        var enter = BackendEvents.EnterEventAsync(scene.name);
        yield return enter;
        if (enter.Result.HasErrors)
        {
            Fail($"the server did not let the player into the '{scene.name}' event: " + enter.Result.JSONString);
            yield break;
        }
        yield return PlayerProfile.RefreshAccountData();
        GameAnalytics.FTUESceneStarted(scene);
        loader.LoadIntoScene(scene);

        // the table's own check runs at the end of its first frame
        TactilePlatingLogic? logic = null;
        for (int frame = 0; frame < 10 && (logic == null || logic.AllPropBubbles == null); frame++)
        {
            yield return null;
            logic = EngineObject.FindFirstObjectByType<TactilePlatingLogic>();
        }
        if (logic != null && logic.TableErrors.Count > 0)
            Fail($"the table '{scene.name}' has content mistakes:\n  " + string.Join("\n  ", logic.TableErrors));
    }

    // A table the player has not opened yet: one whose unlock is due opens as the menu would open it;
    // a locked one through the debug event, keeping every table the player already has.
    static IEnumerator OpenForPlayer(SceneDefinition scene, PlayerProfile.SceneState state)
    {
        if (state == PlayerProfile.SceneState.Ready)
        {
            yield return BackendEvents.UnlockSceneAsync(scene.name);
        }
        else if (state == PlayerProfile.SceneState.Locked)
        {
            var open = new List<string> { scene.name };
            foreach (var s in PlayerProfile.Instance.sceneStates)
                if (s.id is { } id && s.state is not (PlayerProfile.SceneState.Locked or PlayerProfile.SceneState.Unavailable or PlayerProfile.SceneState.Ready) && !open.Contains(id))
                    open.Add(id);
            var unlock = BackendEvents.DebugSetCompletedScenesAsync(open);
            yield return unlock;
            if (unlock.Result.HasErrors)
            {
                Fail($"the table '{scene.name}' is locked for this player, and the server does not let debug events open it: " + unlock.Result.JSONString);
                yield break;
            }
        }
        var refresh = PlayerProfile.RefreshAccountData();
        yield return refresh;
        var now = PlayerProfile.GetSceneLockState(scene);
        if (now != PlayerProfile.SceneState.Unlocked) Fail($"the table '{scene.name}' is {now} for this player and cannot be played now");
    }

    static void Fail(string reason)
    {
        failure = reason;
        Log.Error("--plate: " + reason);
        Console.Error.WriteLine("gourmelle: --plate: " + reason);
        Application.Quit();
    }
}
