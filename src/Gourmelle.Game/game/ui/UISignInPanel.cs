/*
 * Signs in to an account or registers one from the two typed fields, and reports the outcome
 * through bound values. Each button handler starts an async method and discards its task. That
 * method raises the shared loader, awaits the backend's answer and, on a refusal, writes the error
 * text and lowers the loader. On success the account data is refreshed before the continue
 * callback runs. Nothing on that path hides the panel.
 */
using com.quorvane.contracts;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// Sign-in to a named account, or registration of a new one, with the account's own password. It
/// opens from the name registration's "sign in with a user name" link. A refusal says why under the
/// fields and keeps what was typed.
/// </summary>
public sealed class UISignInPanel : IContext
{
    public const int MIN_USER_NAME = 3;
    public const int MIN_PASSWORD = 8;

    readonly ContextSetter<bool> _Visible = new(false);
    readonly ContextSetter<string> _TextError = new("");
    readonly ContextGetter<string> _TextUsername = new();
    readonly ContextGetter<string> _TextPassword = new();

    readonly MainMenuUIBinding _binding;
    readonly Action? _onContinue;

    public UISignInPanel(MainMenuUIBinding root, Action? onContinue)
    {
        _binding = root;
        _onContinue = onContinue;
    }

    public bool Visible { set => _Visible.Value = value; }

    public string TextError { set => _TextError.Value = value; }

    /// <summary>
    /// A field with no value yet reads as empty, so the length checks in RegisterAsync never meet
    /// null.
    /// </summary>
    string TextUsername => _TextUsername.Value ?? "";
    string TextPassword => _TextPassword.Value ?? "";

    /// <summary>Opens the panel with no error showing.</summary>
    public void Show()
    {
        TextError = "";
        Visible = true;
    }

    /// <summary>Closes the panel: back to where it was opened from.</summary>
    public void OnPressedBack() => Visible = false;

    public void OnPressedSignIn() => _ = SignInAsync();

    public void OnPressedRegister() => _ = RegisterAsync();

    async Task SignInAsync()
    {
        TextError = "";
        _binding.VisibleLoader = true;
        // Neither minimum length is checked here, so even empty fields go to the backend and its
        // answer decides.
        var response = await BackendClient.Instance.AuthenticationAsync(TextUsername, TextPassword);
        // Tested after each await; when it holds, neither the loader nor the callback is touched.
        if (_binding == null) return;
        if (response.HasErrors)
        {
            TextError = SignInRefusal(response);
            _binding.VisibleLoader = false;
            return;
        }
        await PlayerProfile.RefreshAccountData();
        if (_binding == null) return;
        _binding.VisibleLoader = false;
        _onContinue?.Invoke();
    }

    async Task RegisterAsync()
    {
        var strings = Libraries.StaticStrings.StringLibrary;
        // Both checks come before the loader is raised, so their early returns have nothing to
        // lower. Length counts untrimmed characters: "ab" is refused and "abc" passes. With both
        // fields too short, only the name's message shows.
        if (TextUsername.Length < MIN_USER_NAME)
        {
            // The 3 is written into the text, so it must change together with MIN_USER_NAME.
            TextError = "Name is too short (min 3 chars)";
            return;
        }
        if (TextPassword.Length < MIN_PASSWORD)
        {
            TextError = strings["SIGNIN_PASSWORD_SHORT"];
            return;
        }
        TextError = "";
        _binding.VisibleLoader = true;
        var response = await BackendClient.Instance.RegistrationAsync(TextUsername, TextPassword, TextUsername);
        if (_binding == null) return;
        if (response.HasErrors)
        {
            // Only an error on the user name gets its own text; other refusals show the raw
            // response.
            TextError = response.Errors?.GetString(ErrorFields.UserName) ?? response.JSONString;
            _binding.VisibleLoader = false;
            return;
        }
        _binding.VisibleLoader = true;
        await PlayerProfile.RefreshAccountData();
        if (_binding == null) return;
        _binding.VisibleLoader = false;
        _onContinue?.Invoke();
    }

    static string SignInRefusal(BackendResponse response)
    {
        var errors = response.Errors;
        // The presence of this key decides, whatever its value, and it wins over an error code in
        // the same answer.
        if (errors is not null && errors.ContainsKey(ErrorFields.Details)) return "User not found";
        var strings = Libraries.StaticStrings.StringLibrary;
        // Without errors or a code the switch gets null and falls to the raw response.
        return errors?.GetString(ErrorFields.Code) switch
        {
            ErrorCodes.BadCredentials => strings["SIGNIN_WRONG_PASSWORD"],
            ErrorCodes.LockedOut => strings["SIGNIN_LOCKED_OUT"],
            _ => response.JSONString,
        };
    }
}
