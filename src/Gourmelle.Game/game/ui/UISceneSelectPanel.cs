using System.Collections;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The main menu's Plate window: one card per scene of the scene library, in library order, each
/// showing its state from the player profile (or, before sign-in, from <c>unlockedAtStart</c>), with
/// a countdown on the cards whose photo is being voted on.
/// </summary>
public sealed class UISceneSelectPanel : IContext, IUISceneSelectPanel
{
    /// <summary>Whether the end-of-flow feedback question was shown in this run of the app.</summary>
    static bool _shownEndMessage;

    readonly ContextListContainer<UISceneItem> _SceneItems = new();
    readonly ContextSetter<bool> _Visible = new();

    readonly MainMenuUIBinding _baseBinding;
    Routine? _timerUpdate;
    bool _hintSubscribed;

    public UISceneSelectPanel(MainMenuUIBinding root) => _baseBinding = root;

    public ContextList<UISceneItem> SceneItems => _SceneItems.List;

    public bool Visible { set => _Visible.Value = value; }

    /// <summary>Rebuilds the card states: from the profile when <paramref name="verify"/>, else from each scene's <c>unlockedAtStart</c>.</summary>
    public void Refresh(bool verify)
    {
        if (PlayerProfile.Instance.CurrentFTUEState == PlayerProfile.FTUEState.Finished && !_shownEndMessage)
        {
            _shownEndMessage = true;
            ShowFeedbackQuestion();
            GameAnalytics.FTUEEndOfGameMessage();
        }
        Visible = true;
        if (SceneItems.Count == 0)
        {
            foreach (var scene in Libraries.SceneLibrary.Scenes)
            {
                var item = new UISceneItem(_baseBinding, scene, PlayerProfile.SceneState.Locked);
                item.VisibleBubbleNotification = false;
                SceneItems.Add(item);
            }
        }
        foreach (var item in SceneItems)
        {
            var scene = item.SceneDefinition;
            var state = verify
                ? PlayerProfile.GetSceneLockState(scene)
                : scene.unlockedAtStart ? PlayerProfile.SceneState.Unlocked : PlayerProfile.SceneState.Locked;
            if (PlayerProfile.TryGetSceneState(scene.name, out var record) && state == PlayerProfile.SceneState.CanClaim && record.submitTime != 0)
                state = PlayerProfile.SceneState.VotingTimed;
            if (state is PlayerProfile.SceneState.Complete or PlayerProfile.SceneState.VotingFTUE or PlayerProfile.SceneState.CanClaim)
                item.Visible = false;
            else item.UpdateState(state);
        }
        _baseBinding.StopRoutine(_timerUpdate);
        _timerUpdate = _baseBinding.StartRoutine(RunUpdate());
    }

    IEnumerator RunUpdate()
    {
        while (true)
        {
            foreach (var item in SceneItems)
                if (item.LockState == PlayerProfile.SceneState.VotingTimed && PlayerProfile.TryGetSceneState(item.SceneDefinition.name, out var record))
                    item.RefreshTime(record.submitTime);
            yield return Utils.waitSecond;
        }
    }

    /// <summary>The first-time hint on the first card, for a brand-new account; it goes at the next touch anywhere.</summary>
    public void ShowFTUE()
    {
        if (PlayerProfile.Instance.CurrentFTUEState != PlayerProfile.FTUEState.None) return;
        if (!_hintSubscribed)
        {
            _hintSubscribed = true;
            _baseBinding.FingerDown += OnFingerDown;
        }
        if (SceneItems.Count > 0) SceneItems[0].VisibleBubbleNotification = true;
    }

    void OnFingerDown()
    {
        foreach (var item in SceneItems) item.VisibleBubbleNotification = false;
    }

    public void SelectScene(SceneDefinition scene) => _baseBinding.EventDetail.Show(scene);

    /// <summary>The carousel centred <paramref name="context"/>: a card ready to unlock is revealed, once.</summary>
    public void OnVisibleItemChanged(IContext context)
    {
        foreach (var item in SceneItems)
        {
            if (!ReferenceEquals(item, context) || item.LockState != PlayerProfile.SceneState.Ready) continue;
            PlayerProfile.SetShowSceneState(item.SceneDefinition);
            item.Unlock();
        }
    }

    /// <summary>"What would you like to style next?", whose yes opens the feedback page in the browser.</summary>
    internal void ShowFeedbackQuestion()
    {
        var strings = Libraries.StaticStrings.StringLibrary;
        _baseBinding.Popup.Show(strings["FEEDBACK_BODY"], strings["FEEDBACK_YES"], strings["FEEDBACK_NO"],
            () => Application.OpenURL(Libraries.StaticStrings.StringLibrary["FEEDBACK_URL"]), null);
    }

    /// <summary>Back to a run that has not asked the feedback question, for the next engine run in this process.</summary>
    internal static void Forget() => _shownEndMessage = false;
}
