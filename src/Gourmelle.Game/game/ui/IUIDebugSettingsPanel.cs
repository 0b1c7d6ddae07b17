/*
 * Lets views pass input to the debug panel; every call returns void, so a view gets no outcome
 * back from it.
 */
namespace com.quorvane.foodgame.ui;

/// <summary>What the debug panel's views may call.</summary>
public interface IUIDebugSettingsPanel
{
    void Show();
    void Hide();
    void OnSubmitPassword();
    /// <summary>
    /// The flag tells press from release, so an implementation must check it before acting.
    /// </summary>
    void OnPressed(bool isDown);
    void ShowTimerChanged(bool value);
    void TimeStampCheckChanged(bool value);
    void CameraZoomTypeChanged(int i, string s);
    void OnPressedFinishVoting();
    void OnPressedAddMoney();
    void UnlockLevels();
    void LockLevels();
    void OnPressedDeletePhotos();
    void OnPressedResetProfile();
    void OnPressedLogout();
    void OnPressedNotification();
}
