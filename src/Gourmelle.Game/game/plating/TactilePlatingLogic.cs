using System.Collections;
using com.quorvane.analytics;
using com.quorvane.engine.input;
using com.quorvane.engine.physics;
using com.quorvane.foodgame.props;
using com.quorvane.foodgame.ui;
using com.quorvane.tween;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame;

/// <summary>
/// The controller of the plating stage: gathers the scene's bubbles, turns touches on the 3D view
/// into selection and rotation, creates and deletes props, keeps the running cost of the plate,
/// decides whether every required bubble is filled, and times the plating. It sits next to the
/// game screen root in the in-game UI scene; views reach it as "GameLogic.".
/// </summary>
public sealed class TactilePlatingLogic : Behaviour, IContext
{
    /// <summary>Degrees of turn per pixel of horizontal finger movement.</summary>
    public const float ROTATION_SENSITIVITY = 0.3f;

    /// <summary>How far a tap on the 3D view looks for a prop, in scene units.</summary>
    const float PICK_DISTANCE = 100f;

    const string PROP_LAYER = "Prop";

    [SerializeField] FoodGameUIBinding? _ui = null;
    /// <summary>Played on every newly placed prop.</summary>
    [SerializeField] ScaleTweenSettings? _propPlacementTween = null;

    SceneCamera? _sceneCamera;
    readonly ScenePhoto _finalPhoto = new();
    PropBubble? _selectedPropBubble;
    PropBubble[]? _allPropBubbles;
    TimeSpan _timer;
    int _shownTimerSecond = -1;
    bool _timerShown;

    readonly ContextSetter<bool> _VisibleTimer = new(false);
    readonly ContextSetterGetter<TimeSpan> _TimerValue = new(TimeSpan.Zero);
    readonly ContextSetterGetter<bool> _AllChallengeRequirementsMet = new(false);

    static readonly List<PropBubble> s_bubbles = new(32);
    readonly List<string> _tableErrors = new();

    /// <summary>Raised on every selection, after the old bubble was unselected and the new one selected.</summary>
    public event Action<PropBubble?, PropBubble?>? OnPropBubbleSelectedEvent;
    /// <summary>Raised after a prop was created and the totals and requirements updated.</summary>
    public event Action<Prop>? OnPropAddedEvent;
    /// <summary>Raised after a prop was deleted (its object already gone) and the totals and requirements updated.</summary>
    public event Action<Prop>? OnPropDeletedEvent;
    /// <summary>Raised after every requirements check.</summary>
    public event Action? OnCheckChallengeRequirements;
    /// <summary>Raised whenever a finger touches the screen anywhere.</summary>
    public event Action? FingerDown;

    public ScenePhoto FinalPhoto => _finalPhoto;

    /// <summary>The scene camera of the loaded plating scene, found at start-up.</summary>
    public SceneCamera? SceneCamera => _sceneCamera == null ? null : _sceneCamera;

    /// <summary>The mistakes found in the table's bubbles when it loaded; a table with any is not played.</summary>
    public IReadOnlyList<string> TableErrors => _tableErrors;

    /// <summary>The bubbles of the scene, once gathered at start-up; none before.</summary>
    public IReadOnlyList<PropBubble>? AllPropBubbles => _allPropBubbles;

    public bool VisibleTimer
    {
        set
        {
            _timerShown = value;
            _VisibleTimer.Value = value;
        }
    }

    /// <summary>Time spent plating, to the frame.</summary>
    public TimeSpan TimerValue => _timer;

    /// <summary>Every open, required bubble holds a prop.</summary>
    public bool AllChallengeRequirementsMet => _AllChallengeRequirementsMet.GetValue;

    /// <summary>The selected bubble or none. Every assignment unselects the old, selects the new and raises the selection event.</summary>
    public PropBubble? SelectedPropBubble
    {
        get => _selectedPropBubble == null ? null : _selectedPropBubble;
        internal set
        {
            var previous = SelectedPropBubble;
            if (previous != null) previous.Unselect();
            _selectedPropBubble = value;
            if (value != null) value.Select();
            OnPropBubbleSelectedEvent?.Invoke(value, previous);
        }
    }

    protected override void Start()
    {
        StartRoutine(StartUp());
    }

    // the camera is found as the in-game UI wakes: the screen root's start-up needs it from its first step
    protected override void Awake() => _sceneCamera = FindFirstObjectByType<SceneCamera>();

    IEnumerator StartUp()
    {
        Application.targetFrameRate = 120;
        VisibleTimer = DebugOptions.Settings.showTimer;
        yield return Utils.waitEndOfFrame;
        // by now the screen root has moved the plating scene's bubble view under itself
        if (_ui != null) _ui.GetComponentsInChildren(true, s_bubbles);
        var bubbles = s_bubbles.ToArray();
        s_bubbles.Clear();
        PlatingTableCheck.Check(bubbles, _ui == null ? "" : _ui.BubblesSceneFile, Table(), _tableErrors);
        if (_tableErrors.Count > 0)
        {
            // a table with a content mistake is not played at all; the screen root says so
            foreach (var error in _tableErrors) Log.Error(error, this);
            _allPropBubbles = [];
            yield break;
        }
        _allPropBubbles = bubbles;
        for (int i = 0; i < bubbles.Length; i++) bubbles[i].Init(this, _ui!);
        _AllChallengeRequirementsMet.Value = false;
        UpdateSpentCurrency();
    }

    /// <summary>The scene being played: the loader's, else the one whose engine scene holds the bubbles (a table opened directly).</summary>
    SceneDefinition? Table()
    {
        var loader = SceneLoader.Instance;
        if (loader != null && loader.CurrentScene != null) return loader.CurrentScene;
        string engineScene = _ui == null ? "" : _ui.BubblesSceneName;
        foreach (var scene in Libraries.SceneLibrary.Scenes)
            if (scene.sceneName == engineScene) return scene;
        return null;
    }

    protected override void Update()
    {
        _timer += TimeSpan.FromSeconds(Time.deltaTime);
        // views show whole seconds: a new text once a second, and none at all while the timer is hidden
        if (!_timerShown) return;
        int second = (int)_timer.TotalSeconds;
        if (second == _shownTimerSecond) return;
        _shownTimerSecond = second;
        _TimerValue.Value = _timer;
    }

    protected override void OnEnable()
    {
        Touch.FingerDown += OnFingerDown;
        Touch.FingerUpdate += OnFingerHeld;
        Touch.FingerUp += OnFingerUp;
        Touch.FingerTap += OnFingerTap;
    }

    protected override void OnDisable()
    {
        Touch.FingerDown -= OnFingerDown;
        Touch.FingerUpdate -= OnFingerHeld;
        Touch.FingerUp -= OnFingerUp;
        Touch.FingerTap -= OnFingerTap;
        OnPropBubbleSelectedEvent = null;
        OnPropAddedEvent = null;
        OnPropDeletedEvent = null;
        OnCheckChallengeRequirements = null;
        FingerDown = null;
    }

    void OnFingerDown(Finger finger) => FingerDown?.Invoke();

    void OnFingerUp(Finger finger)
    {
    }

    void OnFingerHeld(Finger finger)
    {
        if (finger.startedOverUI) return;
        var bubble = SelectedPropBubble;
        var prop = bubble == null ? null : bubble.Prop;
        if (prop == null || !prop.CanRotate) return;
        prop.Rotate(-ROTATION_SENSITIVITY * finger.screenDelta.x);
    }

    void OnFingerTap(Finger finger)
    {
        var sceneCamera = SceneCamera;
        if (finger.startedOverUI || finger.isOverUI || _ui == null || (sceneCamera != null && sceneCamera.GyroEnabled)) return;
        var viewport = _ui.ConvertFingerPositionToCameraViewportPosition(finger);
        if (viewport is not { } point) return;
        var prop = FindPropUnderMouse(point);
        SelectedPropBubble = prop == null ? null : prop.Bubble;
    }

    /// <summary>The prop whose collider (on the layer "Prop") lies under a point of the camera view, 0 to 1 on both axes.</summary>
    internal Prop? FindPropUnderMouse(Vector2 viewpostPosition)
    {
        var sceneCamera = SceneCamera;
        var camera = sceneCamera == null ? null : sceneCamera.Camera;
        if (camera == null) return null;
        var ray = camera.ViewportPointToRay(new Vector3(viewpostPosition.x, viewpostPosition.y, 0f));
        if (!Physics.Raycast(ray, out var hit, PICK_DISTANCE, LayerMask.GetMask(PROP_LAYER))) return null;
        return hit.collider == null ? null : hit.collider.GetComponentInParent<Prop>();
    }

    public void Select(PropBubble? bubble) => SelectedPropBubble = bubble;

    public void Select(Prop? prop) => SelectedPropBubble = prop == null ? null : prop.Bubble;

    /// <summary>Selects the prop's bubble after <paramref name="frameDelay"/> frames.</summary>
    public IEnumerator SelectDelayed(Prop prop, int frameDelay)
    {
        for (int i = 0; i < frameDelay; i++) yield return null;
        Select(prop);
    }

    public void Unselect() => SelectedPropBubble = null;

    /// <summary>Places a prop of <paramref name="propDefinition"/> into the selected bubble.</summary>
    public Prop? CreateProp(PropDefinition propDefinition) => CreateProp(propDefinition, SelectedPropBubble);

    /// <summary>Places a prop into <paramref name="bubble"/>, then selects that bubble; none (and no change) without a bubble or when it cannot be placed.</summary>
    public Prop? CreateProp(PropDefinition propDefinition, PropBubble? bubble)
    {
        if (bubble == null) return null;
        var prop = bubble.PlaceProp(propDefinition);
        if (prop == null) return null;
        if (_propPlacementTween != null)
        {
            var tween = prop.GetComponent<ScaleTween>();
            if (tween == null) tween = prop.sceneObject.AddComponent<ScaleTween>();
            tween.Play(_propPlacementTween);
        }
        UpdateSpentCurrency();
        CheckForChallengeRequirementsMet();
        OnPropAddedEvent?.Invoke(prop);
        Select(prop);
        return prop;
    }

    /// <summary>Takes the prop off the plate, with everything resting on it.</summary>
    public void DeleteProp(Prop? prop)
    {
        if (prop == null) return;
        var parent = prop.ParentProp;
        if (parent != null) parent.RemoveChild(prop);
        DestroyImmediate(prop.sceneObject);
        UpdateSpentCurrency();
        CheckForChallengeRequirementsMet();
        OnPropDeletedEvent?.Invoke(prop);
    }

    /// <summary>Deletes the selected bubble's prop, then clears the selection.</summary>
    public void DeleteSelected()
    {
        var bubble = SelectedPropBubble;
        if (bubble != null) DeleteProp(bubble.Prop);
        Unselect();
    }

    /// <summary>Every prop the scene's bubbles accept, each once, by ascending menu order.</summary>
    public List<PropDefinition> GetAllAllowedProps()
    {
        var result = new List<PropDefinition>();
        if (_ui == null) return result;
        _ui.GetComponentsInChildren(true, s_bubbles);
        foreach (var bubble in s_bubbles)
            foreach (var list in bubble.AllowedProps)
            {
                if (list == null) continue;
                foreach (var definition in list.Props)
                    if (definition != null && !result.Contains(definition)) result.Add(definition);
            }
        s_bubbles.Clear();
        result.Sort(SortComparison);
        return result;
    }

    /// <summary>The definition of every placed prop, in the order the bubbles are found; a prop placed twice is listed twice.</summary>
    public List<PropDefinition> GetAllPlacedProps()
    {
        var result = new List<PropDefinition>();
        foreach (var bubble in FindObjectsByType<PropBubble>(includeInactive: true))
        {
            var prop = bubble.Prop;
            if (prop != null && prop.Definition != null) result.Add(prop.Definition);
        }
        return result;
    }

    /// <summary>The share of open optional bubbles that hold a prop; not a number when none is open.</summary>
    public float OptionalBubblesPercentageComplete
    {
        get
        {
            if (_allPropBubbles == null) return 0f;
            int open = 0, filled = 0;
            foreach (var bubble in _allPropBubbles)
            {
                if (bubble == null || bubble.Requirement != PropBubble.PlacementRequirement.Optional || !bubble.IsUnlocked) continue;
                open++;
                if (bubble.Prop != null) filled++;
            }
            return (float)filled / open;
        }
    }

    /// <summary>Sums what the props on the plate cost into the currency bar: coins, and everything else as gems.</summary>
    internal void UpdateSpentCurrency()
    {
        if (_allPropBubbles == null || _ui == null) return;
        int coins = 0, gems = 0;
        foreach (var bubble in _allPropBubbles)
        {
            var prop = bubble == null ? null : bubble.Prop;
            if (prop == null || prop.Definition == null) continue;
            var price = prop.Definition.price;
            if (price.currencyType == CurrencyType.Coins) coins += price.amount;
            else gems += price.amount;
        }
        var bar = _ui.CurrencyBar;
        bar.SpentDollars = coins;
        bar.DisplayBalanceDollars = bar.BalanceDollars - coins;
        bar.SpentGems = gems;
        bar.DisplayBalanceGems = bar.BalanceGems - gems;
    }

    /// <summary>Met when no open, required bubble is empty (locked ones do not count).</summary>
    internal void CheckForChallengeRequirementsMet()
    {
        bool met = _allPropBubbles != null;
        if (_allPropBubbles != null)
            foreach (var bubble in _allPropBubbles)
            {
                if (bubble == null || bubble.Requirement != PropBubble.PlacementRequirement.Required) continue;
                if (bubble.IsUnlocked && bubble.Prop == null)
                {
                    met = false;
                    break;
                }
            }
        var loader = SceneLoader.Instance;
        if (met && loader != null && loader.CurrentScene != null) GameAnalytics.FTUESceneBubbles(loader.CurrentScene);
        _AllChallengeRequirementsMet.Value = met;
        OnCheckChallengeRequirements?.Invoke();
    }

    /// <summary>Shows the filter on the scene camera and records it for the photo.</summary>
    public void SetFilter(com.quorvane.foodgame.filters.FilterDefinition? filter, float strength)
    {
        SceneCamera?.SetFilter(filter, strength);
        _finalPhoto.filter = filter;
        _finalPhoto.filterStrength = strength;
    }

    /// <summary>The scene camera's preview of the photo as it stands: half size on screens up to 640 pixels wide; the caller releases it.</summary>
    public com.quorvane.engine.rendering.RenderTarget? ShootPhotoPreview()
    {
        var camera = SceneCamera;
        return camera == null ? null : camera.GetPreview(_finalPhoto, com.quorvane.engine.rendering.Screen.width <= 640 ? 2 : 1, false);
    }

    /// <summary>Menu order: ascending <c>order</c>.</summary>
    public static int SortComparison(PropDefinition x, PropDefinition y) => x.order < y.order ? -1 : x.order > y.order ? 1 : 0;
}
