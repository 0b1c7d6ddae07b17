using System.Globalization;
using System.Text;
using com.quorvane.contracts;
using com.quorvane.foodgame.backend;
using com.quorvane.stringextensions;

namespace com.quorvane.foodgame;

/// <summary>
/// The client's copy of the player's server-owned state: name, id, balances, the first-time-flow state
/// and one state record per scene. Filled only from the account-details answer; every successful
/// refresh replaces <see cref="Instance"/>, so read it afresh each time and never keep it across a
/// refresh. The one local change is the optimistic <c>Unlocked</c> mark of <see cref="SetShowSceneState"/>.
/// </summary>
public sealed partial class PlayerProfile
{
    /// <summary>Empty or absent until the player has registered a name.</summary>
    public string? displayName;

    /// <summary>The backend's id of the account.</summary>
    public string? userId;

    public int coins;

    public int gems;

    /// <summary>The scene states the server tracks, in the order it lists them.</summary>
    public List<CurrentSceneState> sceneStates = new();

    FTUEState currentFTUEState;

    /// <summary>Called after every account-details answer, failed or not: listeners test its has-errors flag.</summary>
    public static Action<AccountResponse>? onRefresh;

    static PlayerProfile _instance = new();

    /// <summary>The current profile; an empty one (every scene <c>Locked</c>) until the first successful refresh.</summary>
    public static PlayerProfile Instance => _instance;

    public FTUEState CurrentFTUEState => currentFTUEState;

    /// <summary>
    /// Asks the backend for the account details. On success a new profile replaces <see cref="Instance"/>;
    /// a failure leaves the old one untouched. Either way <see cref="onRefresh"/> runs, and the task
    /// completes with the answer: it never fails.
    /// </summary>
    public static Task<AccountResponse> RefreshAccountData()
    {
        var completion = new TaskCompletionSource<AccountResponse>();
        // the answer arrives on the main thread and is handled right there, whoever asked and from where
        BackendClient.Instance.AccountDetailsAsync().ContinueWith(t => completion.SetResult(Refreshed(t.Result)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return completion.Task;
    }

    static AccountResponse Refreshed(AccountResponse response)
    {
        if (!response.HasErrors)
        {
            var profile = new PlayerProfile();
            _instance = profile;
            profile.Fill(response);
        }
        if (onRefresh is { } listeners)
            foreach (var listener in listeners.GetInvocationList())
            {
                try { ((Action<AccountResponse>)listener)(response); }
                catch (Exception e) { Log.Exception(e); }
            }
        return response;
    }

    void Fill(AccountResponse response)
    {
        displayName = response.DisplayName;
        var currencies = response.Currencies;
        coins = currencies?.GetInt(CurrencyKeys.Coins) ?? 0;
        gems = currencies?.GetInt(CurrencyKeys.Gems) ?? 0;
        var scriptData = response.ScriptData;
        currentFTUEState = (FTUEState)(scriptData?.GetInt(ScriptDataFields.FtueState) ?? 0);
        userId = response.UserId;
        var states = scriptData?.GetDataList(ScriptDataFields.SceneStates);
        if (states is null) return;
        foreach (var s in states)
        {
            sceneStates.Add(new CurrentSceneState
            {
                id = s.GetString(ScriptDataFields.SceneStateId),
                state = (SceneState)(s.GetInt(ScriptDataFields.SceneStateState) ?? 0),
                submitTime = s.GetLong(ScriptDataFields.SceneStateSubmitTime) ?? 0,
            });
        }
    }

    /// <summary>
    /// Reports that the unlock of <paramref name="def"/> was shown, and without waiting marks the first
    /// record whose id is exactly the scene's asset name <c>Unlocked</c> (until the next refresh says otherwise).
    /// </summary>
    public static void SetShowSceneState(SceneDefinition def)
    {
        string sceneId = def.name;
        BackendEvents.UnlockSceneAsync(sceneId).ContinueWith(t =>
        {
            if (t.Result.HasErrors) Log.Warning(t.Result.JSONString);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var states = Instance.sceneStates;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].id != sceneId) continue;
            states[i] = new CurrentSceneState { id = states[i].id, submitTime = states[i].submitTime, state = SceneState.Unlocked };
            return;
        }
    }

    /// <summary>The state of the first record for the scene (its asset name, ignoring case); <c>Locked</c> without one.</summary>
    public static SceneState GetSceneLockState(SceneDefinition def) =>
        TryGetSceneState(def.name, out var state) ? state.state : SceneState.Locked;

    /// <summary>The first record whose id equals <paramref name="sceneID"/> ignoring case; false and a zeroed record without one.</summary>
    public static bool TryGetSceneState(string sceneID, out CurrentSceneState state)
    {
        var states = Instance.sceneStates;
        for (int i = 0; i < states.Count; i++)
        {
            if (!states[i].id.FastCompare(sceneID)) continue;
            state = states[i];
            return true;
        }
        state = default;
        return false;
    }

    /// <summary>The profile for logs: one item per line.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine("userID: " + userId);
        text.AppendLine("coins: " + coins.ToString(CultureInfo.InvariantCulture));
        text.AppendLine("gems: " + gems.ToString(CultureInfo.InvariantCulture));
        text.AppendLine("currentFTUEState: " + currentFTUEState);
        text.AppendLine("sceneStates: {");
        foreach (var s in sceneStates)
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "    id : {0}, state: {1}, submitTime: {2}", s.id, s.state, s.submitTime));
        text.AppendLine("}");
        return text.ToString();
    }

    /// <summary>Back to the first, empty profile without listeners, for the next engine run in this process.</summary>
    internal static void Forget()
    {
        _instance = new PlayerProfile();
        onRefresh = null;
    }
}
