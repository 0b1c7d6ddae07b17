using System.Globalization;
using com.quorvane.engine.rendering;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// One scene card: the scene's picture, texts and reward, and its state (locked, open, voting with a
/// countdown). A card ready to unlock plays its unlock animation when it is first centred and stays
/// locked until the animation ends.
/// </summary>
public sealed class UISceneItem : IContext, IUISceneItem
{
    readonly ContextSetter<Texture?> _Image = new();
    readonly ContextSetter<string> _TextTitle = new();
    readonly ContextSetter<string> _TextDescription = new();
    readonly ContextSetter<string> _TextUnlock = new();
    readonly ContextSetter<int> _RewardAmount = new();
    readonly ContextSetter<int> _RewardSpriteIndex = new();
    readonly ContextSetterGetter<bool> _Locked = new();
    readonly ContextSetter<bool> _VisibleBubbleNotification = new();
    readonly ContextSetterGetter<bool> _VisibleVoting = new();
    readonly ContextSetter<string> _TextVoteTimeLeft = new();
    readonly ContextSetter<bool> _VisibleVotingState = new();
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextListContainer<UIPrizeReward> _ScenePrizes = new();
    readonly ContextGetter<SceneObject?> _AnimationGO = new();
    // a table still to come: the card says so instead of "locked"
    readonly ContextSetter<bool> _Unavailable = new(false);
    // ready to unlock: the card says it has just opened rather than "locked", until its unlock plays
    readonly ContextSetter<bool> _ReadyToOpen = new(false);

    readonly MainMenuUIBinding _binding;
    readonly SceneDefinition _sceneDefinition;
    readonly string? _sceneName;
    PlayerProfile.SceneState _lockState;
    bool _votingReady;
    bool _unavailable;

    public UISceneItem(MainMenuUIBinding root, SceneDefinition scene, PlayerProfile.SceneState initialState)
    {
        _binding = root;
        _sceneDefinition = scene;
        _sceneName = scene.sceneName;
        _Image.Value = scene.previewTexture;
        _TextTitle.Value = scene.displayTitle;
        _TextDescription.Value = scene.description;
        _TextUnlock.Value = scene.entryRequirementDescription;
        _RewardAmount.Value = scene.reward.amount;
        _RewardSpriteIndex.Value = (int)scene.reward.currencyType;
        UpdateState(initialState);
    }

    public SceneDefinition SceneDefinition => _sceneDefinition;

    public PlayerProfile.SceneState LockState => _lockState;

    public bool Locked => _Locked.GetValue;

    public bool VisibleVoting => _VisibleVoting.GetValue;

    public bool VisibleBubbleNotification { set => _VisibleBubbleNotification.Value = value; }

    /// <summary>Only ever false: a card once hidden stays hidden, and an unset value leaves the view's own default.</summary>
    public bool Visible { set => _Visible.Value = value; }

    public ContextList<UIPrizeReward> ScenePrizes => _ScenePrizes.List;

    /// <summary>The countdown ran out: a tap leads to the results, until the card leaves voting.</summary>
    public bool VotingReady => _votingReady;

    public void UpdateState(PlayerProfile.SceneState state)
    {
        _lockState = state;
        if (state == PlayerProfile.SceneState.Unavailable)
        {
            _Locked.Value = true;
            _unavailable = true;
            _Unavailable.Value = true;
            return;
        }
        // a card out of voting (its result collected) is no longer "over, see your stars": a tap opens its event
        if (state != PlayerProfile.SceneState.VotingTimed) _votingReady = false;
        _Locked.Value = state is PlayerProfile.SceneState.Locked or PlayerProfile.SceneState.Ready;
        _ReadyToOpen.Value = state == PlayerProfile.SceneState.Ready;
        _VisibleVoting.Value = state == PlayerProfile.SceneState.VotingTimed;
    }

    /// <summary>Reveals the card: it is open from now on, and shows open once its animation has played.</summary>
    public void Unlock()
    {
        _lockState = PlayerProfile.SceneState.Unlocked;
        var animated = _AnimationGO.Value;
        var animation = animated == null ? null : animated.GetComponent<com.quorvane.engine.animation.Animation>();
        // without an animation to wait for, the card opens at once
        if (animation == null || !animation.Play()) OnAnimationDone(0);
    }

    public void OnAnimationDone(int data)
    {
        _Locked.Value = false;
        _ReadyToOpen.Value = false;
    }

    /// <summary>The countdown to <paramref name="submitTime"/> (Unix seconds), in whole minutes; done when under a minute is left.</summary>
    public void RefreshTime(long submitTime)
    {
        int remaining = -Utils.GetDiffFromEpoch(submitTime);
        var strings = Libraries.StaticStrings.StringLibrary;
        if (remaining <= 0)
        {
            _TextVoteTimeLeft.Value = strings["VOTE_TIMER_DONE"];
            _votingReady = true;
            _VisibleVotingState.Value = false;
            return;
        }
        _TextVoteTimeLeft.Value = string.Format(CultureInfo.InvariantCulture, strings["VOTE_TIMER_2"], remaining / 60, remaining % 60);
        _VisibleVotingState.Value = true;
    }

    public void OnPressed()
    {
        if (_votingReady)
        {
            _binding.MenuNavigation.OnPressedResults();
            return;
        }
        if (!Locked && !VisibleVoting)
        {
            _binding.SceneSelectPanel.SelectScene(_sceneDefinition);
            return;
        }
        if (_unavailable)
        {
            GameAnalytics.FTUEClickFakeScene();
            _binding.SceneSelectPanel.ShowFeedbackQuestion();
            return;
        }
        // voting, or the unlock animation still playing
        if (VisibleVoting || _lockState == PlayerProfile.SceneState.Unlocked) return;
        switch (_sceneDefinition.lockedWindow)
        {
            case UIMenuNavigation.Window.Vote:
                _binding.MenuNavigation.OnPressedVote();
                break;
            case UIMenuNavigation.Window.Results:
                _binding.MenuNavigation.OnPressedResults();
                break;
        }
    }
}
