using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The one modal message box of a screen, with one or two buttons. There is no queue: a new
/// <c>Show</c> replaces the texts and actions of a message still shown. A press hides the box
/// before the button's action runs, so an action may show the box again (retry flows do).
/// </summary>
public sealed class UIPopup : IContext, IUIPopup
{
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<string> _TextMessage = new();
    readonly ContextSetter<string> _TextButton1 = new();
    readonly ContextSetter<string> _TextButton2 = new();
    readonly ContextSetter<bool> _VisibleButton2 = new();

    Action? _callbackButton1;
    Action? _callbackButton2;
    bool _shown;

    public bool Visible
    {
        set
        {
            _shown = value;
            _Visible.Value = value;
        }
    }

    /// <summary>Whether a message is on screen now, so another would replace it.</summary>
    public bool IsShown => _shown;

    public void Show(string message, Action? callback) => Show(message, "OK", callback);

    public void Show(string message, string buttonText, Action? callback)
    {
        Visible = true;
        _TextMessage.Value = message;
        _TextButton1.Value = buttonText;
        _VisibleButton2.Value = false;
        _callbackButton1 = callback;
        _callbackButton2 = null;
    }

    public void Show(string message, string button1Text, string button2Text, Action? callbackBtn1, Action? callbackBtn2)
    {
        Visible = true;
        _TextMessage.Value = message;
        _TextButton1.Value = button1Text;
        _TextButton2.Value = button2Text;
        _VisibleButton2.Value = true;
        _callbackButton1 = callbackBtn1;
        _callbackButton2 = callbackBtn2;
    }

    public void OnPressedButton1() => Press(_callbackButton1);

    public void OnPressedButton2() => Press(_callbackButton2);

    void Press(Action? action)
    {
        Visible = false;
        action?.Invoke();
    }
}
