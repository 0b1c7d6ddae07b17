using com.quorvane.engine.platform;
using System.Collections;
using com.quorvane.engine.input;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The root of the main menu, the first screen of every run: it makes the menu's panels, waits for
/// the backend (saying so every 10 seconds), signs the device in, sends a new player to name
/// registration, follows pushed messages and starts a plating scene when the player enters an event.
/// Coming back from a plating scene builds a new root that starts over.
/// </summary>
public sealed class MainMenuUIBinding : UIBinding
{
    const float BACKEND_WAIT_SECONDS = 10f;

    [SerializeField] UIDebugSettingsPanel? _debugSettingsPanel = null;
    [SerializeField] ResultsSettings? _resultsSettings = null;

    readonly ContextSetter<bool> _VisibleLoader = new();
    // the footer's line, which is also the discreet way into the debug panel
    readonly ContextSetter<string> _TextVersion = new("");

    Routine? _waitForBackend;
    bool _listeningForAvailability;
    bool _listeningForScripts;
    Action<Finger>? _onFingerDown;
    Action<AccountResponse>? _onAccountRefresh;

    /// <summary>Raised on every finger touch while the root is enabled.</summary>
    public event Action? FingerDown;

    public bool VisibleLoader { set => _VisibleLoader.Value = value; }

    public UISceneSelectPanel SceneSelectPanel { get; private set; } = null!;
    public UIVotePanel VotePanel { get; private set; } = null!;
    public UIResultsPanel ResultsPanel { get; private set; } = null!;
    public UISignInPanel SignInPanel { get; private set; } = null!;
    public UIRegistration Registration { get; private set; } = null!;
    public UITopBar TopBar { get; private set; } = null!;
    public UIPopup Popup { get; private set; } = null!;
    public UINotification Notification { get; private set; } = null!;
    public UIEventDetail EventDetail { get; private set; } = null!;
    public UIMenuNavigation MenuNavigation { get; private set; } = null!;
    public UIDebugSettingsPanel? DebugSettingsPanel => _debugSettingsPanel;
    public ResultsSettings? ResultsSettings => _resultsSettings;

    protected override void Awake()
    {
        _TextVersion.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            Libraries.StaticStrings.StringLibrary["MENU_VERSION"], com.quorvane.utils.Utils.ApplicationVersion);
        SceneSelectPanel = new UISceneSelectPanel(this);
        if (_debugSettingsPanel != null) _debugSettingsPanel.Visible = false;
        VotePanel = new UIVotePanel(this);
        ResultsPanel = new UIResultsPanel(this);
        SignInPanel = new UISignInPanel(this, IsAuthenticated);
        TopBar = new UITopBar(this);
        Popup = new UIPopup();
        MenuNavigation = new UIMenuNavigation(this);
        EventDetail = new UIEventDetail(this);
        Notification = new UINotification(this);
        Registration = new UIRegistration(this);
    }

    protected override void OnEnable()
    {
        _onFingerDown ??= OnFingerDown;
        _onAccountRefresh ??= OnAccountRefresh;
        Touch.FingerDown += _onFingerDown;
        PlayerProfile.onRefresh += _onAccountRefresh;
        // reminders the desktop could not show, or that fell due while the game was closed
        _onReminder ??= ShowWaitingReminders;
        LocalNotifications.inGameArrived += _onReminder;
        ShowWaitingReminders();
    }

    Action? _onReminder;

    void ShowWaitingReminders()
    {
        while (LocalNotifications.TryTakeInGame(out var reminder)) Notification.Show(reminder!.title, reminder.body, null);
    }

    protected override void OnDisable()
    {
        FingerDown = null;
        Touch.FingerDown -= _onFingerDown;
        if (_onReminder is not null) LocalNotifications.inGameArrived -= _onReminder;
        if (_listeningForScripts) BackendClient.Instance.ScriptMessageReceived -= OnScriptMessage;
        _listeningForScripts = false;
        if (_listeningForAvailability) BackendClient.Instance.AvailabilityChanged -= BackendReady;
        _listeningForAvailability = false;
        PlayerProfile.onRefresh -= _onAccountRefresh;
    }

    // a menu that goes without cleaning (the debug panel reloads it) lets go of the photos it showed
    protected override void OnDestroy()
    {
        base.OnDestroy();
        ResultsPanel?.ReleaseImages();
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        VisibleLoader = true;
        ShowWaitingNotice();
        if (BackendClient.Instance.Available)
        {
            VisibleLoader = false;
            SceneSelectPanel.Refresh(true);
            _ = VerifySignInStateAsync();
            return;
        }
        SceneSelectPanel.Refresh(false);
        BackendClient.Instance.AvailabilityChanged += BackendReady;
        _listeningForAvailability = true;
        _waitForBackend = StartRoutine(WaitForBackend());
    }

    // the embedded server's notice can come a moment after the menu opened, and a notice waits while the popup is taken
    protected override void Update() => ShowWaitingNotice();

    protected override void OnApplicationPause(bool paused) => _ = PlayerProfile.RefreshAccountData();

    /// <summary>The oldest notice the app posted for the player (a damaged file set aside), in the popup once it is free; OK reads it.</summary>
    void ShowWaitingNotice()
    {
        if (PlayerNotices.first is not { } notice || Popup.IsShown) return;
        var strings = Libraries.StaticStrings.StringLibrary;
        Popup.Show(notice.Title(strings) + "\n\n" + notice.Message(strings), "OK", () =>
        {
            PlayerNotices.Dismiss(notice);
            ShowWaitingNotice();
        });
    }

    // ---- waiting for the backend ----

    IEnumerator WaitForBackend()
    {
        yield return Wait.Seconds(BACKEND_WAIT_SECONDS);
        RetryBackendInit();
    }

    void RetryBackendInit()
    {
        // something that is not the game's server answering at its address is said with it
        string message = "Trying to connect.";
        if (BackendClient.Instance.WrongServerAnswer is { } found)
            message += "\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, Libraries.StaticStrings.StringLibrary["MENU_WRONG_SERVER"], found);
        Popup.Show(message, "OK", null);
        StopRoutine(_waitForBackend);
        _waitForBackend = StartRoutine(WaitForBackend());
        BackendClient.Instance.Reset();
    }

    void BackendReady(bool available)
    {
        Popup.Visible = false;
        StopRoutine(_waitForBackend);
        if (!available)
        {
            RetryBackendInit();
            return;
        }
        BackendClient.Instance.AvailabilityChanged -= BackendReady;
        _listeningForAvailability = false;
        _ = VerifySignInStateAsync();
    }

    // ---- signing in ----

    /// <summary>Signs this device in (or finds it signed in), then goes on to the menu or to name registration.</summary>
    public async Task VerifySignInStateAsync()
    {
        var backend = BackendClient.Instance;
        if (backend.Authenticated)
        {
            var refreshed = await PlayerProfile.RefreshAccountData();
            if (this == null) return;
            if (refreshed.HasErrors)
            {
                VisibleLoader = false;
                Popup.Show("Can't get profile.\nError: " + refreshed.JSONString, "Retry", Retry);
            }
            else if (string.IsNullOrEmpty(PlayerProfile.Instance.displayName))
            {
                Log.Warning("Account but no display name");
                Registration.Show();
            }
            else IsAuthenticated();
            return;
        }

        var signIn = await backend.DeviceAuthenticationAsync();
        if (this == null) return;
        if (signIn.HasErrors)
        {
            VisibleLoader = false;
            Popup.Show("Can't login.\nError: " + signIn.JSONString, "Retry", Retry);
            return;
        }
        if (signIn.NewPlayer == false)
        {
            await PlayerProfile.RefreshAccountData();
            if (this == null) return;
            if (string.IsNullOrEmpty(signIn.DisplayName))
            {
                Log.Warning("No display name");
                Registration.Show();
            }
            else
            {
                Log.Info("Returning player " + signIn.DisplayName);
                IsAuthenticated();
            }
            return;
        }
        Log.Info("New player");
        Registration.Show();
    }

    void Retry() => _ = VerifySignInStateAsync();

    /// <summary>The signed-in menu: bars shown, pushed messages followed, the Plate window, and news of results that are ready.</summary>
    public void IsAuthenticated()
    {
        VisibleLoader = false;
        SignInPanel.Visible = false;
        // a named account signed in from the registration's link leaves no registration behind
        Registration.Visible = false;
        TopBar.Visible = true;
        MenuNavigation.Visible = true;
        if (!_listeningForScripts)
        {
            BackendClient.Instance.ScriptMessageReceived += OnScriptMessage;
            _listeningForScripts = true;
        }
        MenuNavigation.OnPressedPlate();

        var ftue = PlayerProfile.Instance.CurrentFTUEState;
        if (ftue == PlayerProfile.FTUEState.None) return;
        var strings = Libraries.StaticStrings.StringLibrary;
        foreach (var scene in Libraries.SceneLibrary.Scenes)
        {
            if (!ResultsReady(scene)) continue;
            Notification.Show(strings["TITLE_NOTIFICATION"], string.Format(System.Globalization.CultureInfo.InvariantCulture, strings["BODY_NOTIFICATION"], scene.displayTitle),
                MenuNavigation.OnPressedResults);
            MenuNavigation.VisibleNotifyResults = true;
        }
        if (ftue > PlayerProfile.FTUEState.EnteredScene) PrecacheResults();
        if (ftue > PlayerProfile.FTUEState.ResultsShown) PrecacheVoteImages();
        if (ftue == PlayerProfile.FTUEState.ThirdPlateDone) MenuNavigation.VisibleNotifyVote = true;
    }

    static bool ResultsReady(SceneDefinition scene)
    {
        var state = PlayerProfile.GetSceneLockState(scene);
        if (state == PlayerProfile.SceneState.CanClaim) return true;
        return state == PlayerProfile.SceneState.VotingTimed
            && PlayerProfile.TryGetSceneState(scene.name, out var record)
            && -com.quorvane.utils.Utils.GetDiffFromEpoch(record.submitTime) <= 0;
    }

    // ---- what the server says ----

    void OnAccountRefresh(AccountResponse response)
    {
        if (!response.HasErrors) TopBar.RefreshCurrency();
    }

    internal async void OnScriptMessage(ScriptPushMessage message)
    {
        var data = message.Data;
        string? kind = data?.GetString("event");
        if (data is null || kind is null) return;
        switch (kind)
        {
            case "refreshProfile":
                await PlayerProfile.RefreshAccountData();
                break;
            case "notify":
            {
                Action? onPressed = null;
                switch (data.GetString("icon"))
                {
                    case "result":
                        MenuNavigation.VisibleNotifyResults = true;
                        onPressed = () =>
                        {
                            MenuNavigation.VisibleNotifyResults = false;
                            MenuNavigation.OnPressedResults();
                        };
                        break;
                    case "vote":
                        MenuNavigation.VisibleNotifyVote = true;
                        onPressed = () =>
                        {
                            MenuNavigation.VisibleNotifyVote = false;
                            MenuNavigation.OnPressedVote();
                        };
                        break;
                }
                Notification.Show(data.GetString("title") ?? "", data.GetString("message") ?? "", onPressed);
                break;
            }
        }
    }

    void OnFingerDown(Finger finger) => FingerDown?.Invoke();

    // ---- entering a scene ----

    /// <summary>Enters the scene's event on the server and loads the scene; the loader stays until the scene changes.</summary>
    public async void OnSceneSelected(SceneDefinition sceneDef)
    {
        VisibleLoader = true;
        var entered = await BackendEvents.EnterEventAsync(sceneDef.name);
        if (this == null) return;
        if (entered.HasErrors)
        {
            VisibleLoader = false;
            Popup.Show("Sorry can't connect. Try again?\nError: " + entered.JSONString, "Retry", "Cancel", () => OnSceneSelected(sceneDef), null);
            return;
        }
        await PlayerProfile.RefreshAccountData();
        if (this == null) return;
        StopAllRoutines();
        CleanVoteAndResults();
        GameAnalytics.FTUESceneStarted(sceneDef);
        SceneLoader.Instance?.LoadIntoScene(sceneDef);
    }

    // ---- the Vote and Results windows ----

    internal void HideVoteAndResults()
    {
        VotePanel.Visible = false;
        ResultsPanel.Visible = false;
    }

    internal void ShowVote()
    {
        ResultsPanel.Visible = false;
        VotePanel.Show();
    }

    // Opening Results while they show (a tap on the tab, or on news of a result that is in) loads them afresh.
    internal void ShowResults()
    {
        VotePanel.Visible = false;
        if (ResultsPanel.Visible) ResultsPanel.Reload();
        else ResultsPanel.Show();
    }

    void CleanVoteAndResults()
    {
        VotePanel.Clean();
        ResultsPanel.Clean();
    }

    void PrecacheResults() => ResultsPanel.Precache();

    void PrecacheVoteImages() => VotePanel.PrecacheImages();
}
