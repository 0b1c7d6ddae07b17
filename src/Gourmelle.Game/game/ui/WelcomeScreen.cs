using com.quorvane.foodgame.backend;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The controller of the welcome screen shown in the main menu scene: a card for every scene of the
/// scene library, whether the game's server can be reached, the app's version, and the notices the
/// app posted for the player (<see cref="PlayerNotices"/>). It reads the content and the backend's
/// availability only; it signs nobody in and changes nothing.
/// </summary>
public sealed class WelcomeScreen : UIBinding
{
    enum Connection { Connecting, Online, Offline, WrongServer }

    /// <summary>How long the screen says it is connecting before it says the server can't be reached.</summary>
    [SerializeField] float _patienceSeconds = 6f;

    static readonly Color OnlineColor = new(0.37f, 0.78f, 0.64f);
    static readonly Color WaitingColor = new(1f, 0.83f, 0.43f);
    static readonly Color OfflineColor = new(1f, 0.5f, 0.43f);

    readonly ContextListContainer<WelcomeSceneCard> _Scenes = new();
    readonly ContextSetter<string> _Status = new("");
    readonly ContextSetter<Color> _StatusColor = new(WaitingColor);
    readonly ContextSetter<string> _Version = new("");
    readonly ContextSetter<bool> _HasNotice = new(false);
    readonly ContextSetter<bool> _ShowSteps = new(true);
    readonly ContextSetter<string> _NoticeTitle = new("");
    readonly ContextSetter<string> _NoticeMessage = new("");

    StringLibrary _strings = null!;
    float _waited;
    Connection? _shown;
    string? _shownWrongServer;
    PlayerNotice? _notice;

    protected override void Awake()
    {
        _strings = Libraries.StaticStrings.StringLibrary;
        foreach (var scene in Libraries.SceneLibrary.Scenes) _Scenes.List.Add(new WelcomeSceneCard(scene, _strings));
        _Version.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _strings["WELCOME_VERSION"], Utils.ApplicationVersion);
        Show(Connection.Connecting);
    }

    protected override void OnEnable() => _waited = 0f;

    protected override void Update()
    {
        // a notice the app posted (a damaged file set aside) takes the place of the round's steps until read
        var notice = PlayerNotices.first;
        if (notice != _notice) ShowNotice(notice);

        var client = BackendClient.Instance;
        if (client.Available)
        {
            _waited = 0f;
            Show(Connection.Online);
            return;
        }
        _waited += Time.unscaledDeltaTime;
        // something else answering at the address is said at once: waiting will not change it
        if (client.WrongServerAnswer is string found)
        {
            Show(Connection.WrongServer, found);
            return;
        }
        // a server lost after it was reached reads as offline at once; the client is already retrying
        Show(_shown == Connection.Connecting && _waited < _patienceSeconds ? Connection.Connecting : Connection.Offline);
    }

    void ShowNotice(PlayerNotice? notice)
    {
        _notice = notice;
        _HasNotice.Value = notice is not null;
        _ShowSteps.Value = notice is null;
        _NoticeTitle.Value = notice?.Title(_strings) ?? "";
        _NoticeMessage.Value = notice?.Message(_strings) ?? "";
    }

    void OnPressedNoticeOk()
    {
        if (_notice is not null) PlayerNotices.Dismiss(_notice);
    }

    void Show(Connection connection, string? wrongServer = null)
    {
        if (_shown == connection && _shownWrongServer == wrongServer) return;
        _shown = connection;
        _shownWrongServer = wrongServer;
        (string key, Color color) = connection switch
        {
            Connection.Online => ("WELCOME_ONLINE", OnlineColor),
            Connection.Offline => ("WELCOME_OFFLINE", OfflineColor),
            Connection.WrongServer => ("WELCOME_WRONG_SERVER", OfflineColor),
            _ => ("WELCOME_CONNECTING", WaitingColor),
        };
        _Status.Value = wrongServer is null ? _strings[key] : string.Format(System.Globalization.CultureInfo.InvariantCulture, _strings[key], wrongServer);
        _StatusColor.Value = color;
    }
}
