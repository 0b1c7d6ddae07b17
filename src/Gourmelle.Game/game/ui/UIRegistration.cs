using com.quorvane.foodgame.backend;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The display-name entry of a new account (or one without a name). The device is already signed
/// in; only the name is set. A refused name keeps the panel, and the name typed, under a retry popup.
/// </summary>
public sealed class UIRegistration : IContext, IUIRegistration
{
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextGetter<string> _TextUsername = new();
    readonly ContextSetter<bool> _VisibleContinue = new();

    readonly MainMenuUIBinding _binding;

    public UIRegistration(MainMenuUIBinding root) => _binding = root;

    public bool Visible { set => _Visible.Value = value; }

    /// <summary>The name in the field now; empty when the view never wrote one.</summary>
    public string TextUsername => _TextUsername.Value ?? "";

    public void Show()
    {
        GameAnalytics.FTUEShowEnterName();
        _binding.VisibleLoader = false;
        Visible = true;
    }

    public void OnTextUpdated(string value) => _VisibleContinue.Value = (value ?? "").Length > 1;

    public void OnPressedContinue() => _ = SubmitAsync();

    async Task SubmitAsync()
    {
        _binding.VisibleLoader = true;
        var response = await BackendClient.Instance.ChangeUserDetailsAsync(TextUsername);
        if (_binding == null) return;
        _binding.VisibleLoader = false;
        Log.Info(response.JSONString);
        if (response.HasErrors)
        {
            _binding.Popup.Show(RefusalText(response) + "Error : " + response.JSONString, "Retry?", OnPressedContinue);
            return;
        }
        GameAnalytics.FTUENameCompleted();
        await PlayerProfile.RefreshAccountData();
        if (_binding == null) return;
        Visible = false;
        // the same continuation as a signed-in start: the bars, the pushed messages, the Plate window
        _binding.IsAuthenticated();
        _binding.SceneSelectPanel.ShowFTUE();
        _binding.VisibleLoader = false;
    }

    /// <summary>The server's reason for a refused name, on a line of its own; nothing for a lost connection.</summary>
    internal static string RefusalText(BackendResponse response)
    {
        string? reason = response.Errors?.GetString(com.quorvane.contracts.ErrorFields.Message);
        return string.IsNullOrEmpty(reason) ? "" : reason + "\n";
    }
}
