using System.Collections;
using com.quorvane.engine.video;

namespace com.quorvane.ui;

/// <summary>
/// Plays the video at a bound address on its player: shows a loading pane, lets ten frames pass,
/// prepares, waits until prepared, then hides the pane and plays. A new address stops the one before.
/// </summary>
public sealed class UIVideoBinding : UIBaseBinding
{
    [SerializeField] VideoPlayer? _player = null;
    [SerializeField] SceneObject? _loadingPane = null;

    Routine? _playVideo;
    bool _subscribed;
    bool _playWhenEnabled;

    protected override void Awake() => Subscribe();

    void Subscribe()
    {
        if (_subscribed || _player == null) return;
        _subscribed = true;
        _player.prepareCompleted += OnPrepareCompleted;
        _player.playbackStarted += OnStarted;
    }

    static void OnPrepareCompleted(VideoPlayer player) => Log.Info("UIVideoBinding:OnPrepareCompleted " + player.url, player);

    static void OnStarted(VideoPlayer player) => Log.Info("UIVideoBinding:Started " + player.url, player);

    [UIBindableProperty]
    public string? VideoPath
    {
        get => _player != null ? _player.url : "";
        set
        {
            if (_player == null)
            {
                Log.Warning("No videoPlayer assigned", this);
                return;
            }
            Subscribe();
            StopVideo();
            _player.url = value ?? "";
            StartPlaying();
        }
    }

    void StartPlaying()
    {
        // an address bound while the view is hidden plays once it shows
        _playWhenEnabled = !sceneObject.activeInHierarchy;
        if (!_playWhenEnabled) _playVideo = StartRoutine(PlayVideo(_player!));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_playWhenEnabled && _player != null) StartPlaying();
    }

    IEnumerator PlayVideo(VideoPlayer player)
    {
        if (_loadingPane != null) _loadingPane.SetActive(true);
        for (int i = 0; i < 10; i++) yield return Wait.EndOfFrame;
        player.Prepare();
        while (!player.isPrepared) yield return Wait.EndOfFrame;
        if (_loadingPane != null) _loadingPane.SetActive(false);
        player.Play();
        _playVideo = null;
    }

    void StopVideo()
    {
        if (_playVideo is { } running) StopRoutine(running);
        _playVideo = null;
        if (_player != null) _player.Stop();
    }

    protected override void OnDisable() => StopVideo();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed || _player == null) return;
        _player.prepareCompleted -= OnPrepareCompleted;
        _player.playbackStarted -= OnStarted;
    }
}
