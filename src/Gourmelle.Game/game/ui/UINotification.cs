using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The main menu's in-app notification banner with its queue. The head of the queue is the one on
/// screen; tapping it runs its action and shows the next. While the banner shows, the queue is not empty.
/// </summary>
public sealed class UINotification : IContext, IUINotification
{
    public readonly struct Message
    {
        public readonly string title;
        public readonly string message;
        public readonly Action? onPressed;

        public Message(string title, string message, Action? onPressed)
        {
            this.title = title;
            this.message = message;
            this.onPressed = onPressed;
        }
    }

    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<string> _TextTitle = new();
    readonly ContextSetter<string> _TextMessage = new();

    readonly MainMenuUIBinding _binding;
    readonly Queue<Message> _notificationQueue = new();

    public UINotification(MainMenuUIBinding root) => _binding = root;

    public bool Visible { set => _Visible.Value = value; }

    /// <summary>How many notifications wait, the one on screen included.</summary>
    public int Count => _notificationQueue.Count;

    public void Show(string title, string message, Action? onPressed)
    {
        var item = new Message(title, message, onPressed);
        if (_notificationQueue.Count == 0) Display(item);
        _notificationQueue.Enqueue(item);
    }

    public void OnPressed()
    {
        if (_notificationQueue.Count == 0) return;
        Visible = false;
        var head = _notificationQueue.Dequeue();
        head.onPressed?.Invoke();
        if (_notificationQueue.Count > 0) Display(_notificationQueue.Peek());
    }

    /// <summary>Hides the banner and drops every waiting notification (the results window does this when it opens).</summary>
    public void Clear()
    {
        Visible = false;
        _notificationQueue.Clear();
    }

    void Display(Message item)
    {
        Visible = true;
        _TextMessage.Value = item.message;
        _TextTitle.Value = item.title;
    }
}
