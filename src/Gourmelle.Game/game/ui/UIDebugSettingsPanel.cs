using com.quorvane.engine.platform;
using System.Collections;
using com.quorvane.contracts;
using com.quorvane.engine.ui;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The developer panel of the main menu, behind its code (the configuration value
/// <see cref="DebugSettings.PASSWORD_CONFIGURATION"/>; with none configured every code is refused).
/// It changes the player's scenes and currencies through the server's debug events (which only a
/// server that allows them carries out), finishes voting, resets the profile, signs out, sends a
/// test notification and edits the local debug settings. A binding root of its own.
/// </summary>
public sealed class UIDebugSettingsPanel : UIBinding, IUIDebugSettingsPanel
{
    const float TEST_NOTIFICATION_DELAY = 10f;

    [SerializeField] MainMenuUIBinding? _binding = null;
    [SerializeField] Dropdown? _cameraZoomDropdown = null;

    readonly ContextSetterGetter<bool> _Visible = new();
    readonly ContextSetterGetter<bool> _ShowTimer = new();
    readonly ContextSetterGetter<bool> _TimeStampCheck = new();
    readonly ContextSetterGetter<int> _CameraZoomType = new();
    readonly ContextSetter<bool> _VisiblePassword = new();
    readonly ContextSetterGetter<string> _TextPassword = new("");
    readonly ContextSetter<bool> _VisiblePasswordError = new();
    readonly ContextSetter<string> _TextID = new();

    /// <summary>The right code was given since this menu opened.</summary>
    bool _unlocked;

    public bool Visible
    {
        get => _Visible.GetValue;
        set => _Visible.Value = value;
    }

    /// <summary>Whether the right code has been given; until then the panel does nothing.</summary>
    public bool Unlocked => _unlocked;

    protected override void Start()
    {
        if (_cameraZoomDropdown != null)
        {
            _cameraZoomDropdown.ClearOptions();
            _cameraZoomDropdown.AddOptions(new List<string>(Enum.GetNames<DebugSettings.ZoomType>()));
        }
        var settings = DebugOptions.Settings;
        _ShowTimer.Value = settings.showTimer;
        _TimeStampCheck.Value = settings.timeStampCheck;
        _CameraZoomType.Value = (int)settings.zoomType;
    }

    // ---- showing, and the code ----

    public void Show()
    {
        Visible = true;
        _TextID.Value = PlayerProfile.Instance.userId ?? "";
        // the prompt covers the panel until the right code is given, however the panel was closed
        _VisiblePassword.Value = !_unlocked;
    }

    /// <summary>The typed code, as the player types it.</summary>
    public void OnPasswordChanged(string text) => _TextPassword.Value = text ?? "";

    public void OnSubmitPassword()
    {
        string expected = DebugOptions.Settings.debugPassword ?? "";
        string typed = (_TextPassword.GetValue ?? "").Trim().ToLowerInvariant();
        if (expected.Length > 0 && typed == expected.ToLowerInvariant())
        {
            _unlocked = true;
            Visible = true;
            _VisiblePasswordError.Value = false;
            _VisiblePassword.Value = false;
            return;
        }
        _VisiblePasswordError.Value = true;
    }

    public void Hide()
    {
        Visible = false;
        _VisiblePassword.Value = false;
        _TextPassword.Value = "";
    }

    public void OnPressed(bool isDown) { }

    // ---- local settings, for the rest of the run ----

    public void ShowTimerChanged(bool value)
    {
        if (_unlocked) DebugOptions.Settings.showTimer = value;
    }

    public void TimeStampCheckChanged(bool value)
    {
        if (_unlocked) DebugOptions.Settings.timeStampCheck = value;
    }

    public void CameraZoomTypeChanged(int i, string s)
    {
        if (_unlocked) DebugOptions.Settings.zoomType = (DebugSettings.ZoomType)i;
    }

    // ---- the server's debug events ----

    public void LockLevels()
    {
        if (!_unlocked) return;
        Loader(true);
        _ = ReloadAfterAsync(BackendEvents.DebugSetCompletedScenesAsync(Array.Empty<string>()));
    }

    public void UnlockLevels()
    {
        if (!_unlocked) return;
        Loader(true);
        _ = ReloadAfterAsync(BackendEvents.DebugSetCompletedScenesAsync(Array.ConvertAll(Libraries.SceneLibrary.Scenes, s => s.name)));
    }

    // the loader is not shown while voting is finished
    public void OnPressedFinishVoting()
    {
        if (_unlocked) _ = ReloadAfterAsync(BackendEvents.DebugFinishVotingAsync());
    }

    /// <summary>Once the server has carried the event out and the profile is refreshed, the menu starts over with the new state.</summary>
    async Task ReloadAfterAsync(Task<BackendResponse> debugEvent)
    {
        var answer = await debugEvent;
        if (this == null || Refused(answer)) return;
        var refreshed = await PlayerProfile.RefreshAccountData();
        if (this == null) return;
        Loader(false);
        if (!refreshed.HasErrors) SceneLoader.Instance?.LoadIntoMainMenu();
    }

    public void OnPressedAddMoney()
    {
        if (_unlocked) _ = AddMoneyAsync();
    }

    async Task AddMoneyAsync()
    {
        Loader(true);
        var answer = await BackendEvents.DebugAddCurrencyAsync();
        if (this == null || Refused(answer)) return;
        Loader(false);
        // the top bar follows through the menu's profile listener
        await PlayerProfile.RefreshAccountData();
    }

    public void OnPressedDeletePhotos()
    {
        if (!_unlocked || _binding == null) return;
        _binding.Popup.Show("Are you sure you want to delete your photos?", "Yes", "No", () => _ = DeletePhotosAsync(), null);
    }

    async Task DeletePhotosAsync()
    {
        StoredSettings.DeleteAll();
        Loader(true);
        var answer = await BackendEvents.DebugRemoveMetaAsync();
        if (this == null || Refused(answer)) return;
        await ResetProfileAsync();
    }

    public void OnPressedResetProfile()
    {
        if (!_unlocked || _binding == null) return;
        _binding.Popup.Show("Do you want to reset your profile? Photos will be saved.", "Yes", "No", () =>
        {
            StoredSettings.DeleteAll();
            Loader(true);
            _ = ResetProfileAsync();
        }, null);
    }

    async Task ResetProfileAsync()
    {
        // the server refuses an empty name and clears it with the reset itself; the answer is not looked at
        await BackendClient.Instance.ChangeUserDetailsAsync("");
        if (this == null) return;
        var answer = await BackendEvents.DebugResetProfileAsync();
        if (this == null || Refused(answer)) return;
        Loader(false);
        BackendClient.Instance.Reset();
        SceneLoader.Instance?.LoadIntoMainMenu();
    }

    /// <summary>Back to the device's own account: the token goes, and the reloaded menu signs the device in afresh.</summary>
    public void OnPressedLogout()
    {
        if (!_unlocked) return;
        BackendClient.Instance.SignOut();
        SceneLoader.Instance?.LoadIntoMainMenu();
    }

    public void OnPressedNotification()
    {
        if (_unlocked) SendTestNotification("Gourmelle", "Voting is complete, your results are ready for 'A Family Roast'");
    }

    /// <summary>
    /// The test notification, ten seconds from now, through the platform's reminders: the desktop
    /// shows it where it can, the menu's banner otherwise.
    /// </summary>
    static void SendTestNotification(string title, string message) =>
        LocalNotifications.Schedule(TimeSpan.FromSeconds(TEST_NOTIFICATION_DELAY), title, message,
            NotificationIcon.Message, new com.quorvane.engine.math.Color32(0, 0, 0, 255), showAppIcon: true);

    // ---- helpers ----

    void Loader(bool visible)
    {
        if (_binding != null) _binding.VisibleLoader = visible;
    }

    /// <summary>A debug event the server did not carry out (a hosted server allows none) is said, and stops the action.</summary>
    bool Refused(BackendResponse answer)
    {
        if (!answer.HasErrors) return false;
        Loader(false);
        if (_binding != null) _binding.Popup.Show("The server didn't carry out the debug event.\nError: " + answer.JSONString, "OK", null);
        return true;
    }
}
