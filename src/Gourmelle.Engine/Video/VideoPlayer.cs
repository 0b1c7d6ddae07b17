using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.net;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;
using com.quorvane.engine.ui;

namespace com.quorvane.engine.video;

/// <summary>
/// Plays an animated GIF into a texture that a <see cref="RawImage"/> shows. Set <see cref="url"/>
/// (a file under the assets folder such as <c>videos/steam</c>, an absolute path, a <c>file://</c>
/// address or a web address), <see cref="Prepare"/> it (read and decoded off the main thread;
/// <see cref="prepareCompleted"/> follows in a later frame) and <see cref="Play"/> it. Frames are
/// decoded on the CPU one at a time as playback reaches them, in unscaled time.
/// <code>
/// player.url = "videos/steam";
/// player.prepareCompleted += p => p.Play();
/// player.Prepare();
/// </code>
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] string _url = "";
    [SerializeField] bool _playOnAwake = false;
    [SerializeField] bool _isLooping = true;
    [SerializeField] float _playbackSpeed = 1f;
    [SerializeField] RawImage? _targetImage = null;

    /// <summary>Seconds a download may take.</summary>
    public const int WEB_TIMEOUT_SECONDS = 30;

    AnimatedImage? _image;
    WebRequest? _download;
    Texture2D? _texture;
    int _generation;
    bool _preparing, _playRequested, _playing;
    int _frame = -1;
    int _startFrame = -1;
    double _time, _frameEnd;

    /// <summary>The prepared frames are ready: <see cref="isPrepared"/> is true and <see cref="texture"/> shows the first one.</summary>
    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>Playback began (again, after a stop or pause).</summary>
    public event Action<VideoPlayer>? playbackStarted;
    /// <summary>The last frame ended: playback wraps round when looping, else stops there.</summary>
    public event Action<VideoPlayer>? loopPointReached;
    /// <summary>The address could not be read or decoded; the text says why.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>What to play. Setting another address stops playback and forgets what was prepared.</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            Stop();
            _url = value;
        }
    }

    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool isLooping { get => _isLooping; set => _isLooping = value; }
    /// <summary>1 is the file's own pace.</summary>
    public float playbackSpeed { get => _playbackSpeed; set => _playbackSpeed = MathF.Max(0f, value); }

    /// <summary>The raw image that shows <see cref="texture"/>; it is given the texture when preparing completes.</summary>
    public RawImage? targetImage
    {
        get => _targetImage;
        set
        {
            _targetImage = value;
            if (_targetImage != null && _texture != null) _targetImage.texture = _texture;
        }
    }

    public bool isPrepared => _image is not null;

    /// <summary>
    /// The reading and decoding under way, or the last one. It ends before <see cref="prepareCompleted"/>,
    /// which the main thread raises in the frame after; tools and tests block on it instead of counting frames.
    /// </summary>
    public Task preparation { get; private set; } = Task.CompletedTask;
    public bool isPlaying => _playing;
    /// <summary>The frame shown; the player owns it and reuses it for the next address of the same size.</summary>
    public Texture2D? texture => _texture;
    public int width => _image?.width ?? 0;
    public int height => _image?.height ?? 0;
    public int frameCount => _image?.frameCount ?? 0;
    /// <summary>The index of the frame shown, -1 before one is.</summary>
    public int frame => _frame;
    /// <summary>Seconds into the current loop.</summary>
    public double time => _time;
    /// <summary>Seconds one loop lasts; 0 for a still image.</summary>
    public double length => _image?.length ?? 0;

    protected override void OnEnable()
    {
        if (_playOnAwake && _url.Length > 0) Play();
    }

    /// <summary>Reads and decodes the address; <see cref="prepareCompleted"/> (or <see cref="errorReceived"/>) follows on the main thread.</summary>
    public void Prepare()
    {
        if (isPrepared || _preparing) return;
        if (IsWebAddress(_url))
        {
            _preparing = true;
            Download(++_generation);
            return;
        }
        var read = Reader(_url, out string? problem);
        if (read is null)
        {
            Fail(problem!);
            return;
        }
        _preparing = true;
        Decode(++_generation, read);
    }

    static bool IsWebAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Downloads through the engine's web client, then decodes; the request completes on the main thread.</summary>
    void Download(int generation)
    {
        var request = _download = WebRequest.Get(_url);
        request.timeout = WEB_TIMEOUT_SECONDS;
        request.SendAsync().ContinueWith(done =>
        {
            using var answer = done.Result;
            if (generation != _generation || isDestroyed) return; // stopped or readdressed meanwhile
            _download = null;
            if (answer.result != WebRequestResult.Success)
            {
                _preparing = false;
                _playRequested = false;
                Fail("the download failed: " + answer.error);
                return;
            }
            var bytes = answer.bytes;
            Decode(generation, () => bytes);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    void Decode(int generation, Func<byte[]> read)
    {
        var mainThread = EngineRuntime.mainThread;
        preparation = Task.Run(() =>
        {
            AnimatedImage? image = null;
            string? failure;
            try
            {
                image = AnimatedImage.Open(read(), out failure);
                if (image is not null && !image.Decode(0))
                {
                    image.Dispose();
                    image = null;
                    failure = "its first frame cannot be decoded";
                }
            }
            catch (Exception e) // a missing file or bytes the decoder rejects: reported, never thrown on the pool
            {
                image?.Dispose();
                image = null;
                failure = e.Message;
            }
            mainThread.Post(() => Prepared(generation, image, failure));
        });
    }

    void Prepared(int generation, AnimatedImage? image, string? failure)
    {
        if (generation != _generation || isDestroyed)
        {
            image?.Dispose(); // stopped or readdressed meanwhile
            return;
        }
        _preparing = false;
        if (image is null)
        {
            _playRequested = false;
            Fail(failure ?? "it cannot be read");
            return;
        }
        _image = image;
        if (_texture == null) _texture = new Texture2D(image.width, image.height) { name = "VideoPlayer " + name };
        else if (_texture.width != image.width || _texture.height != image.height) _texture.Reinitialize(image.width, image.height);
        ShowFrame(0);
        if (_targetImage != null) _targetImage.texture = _texture;
        prepareCompleted?.Invoke(this);
        if (_playRequested && !_playing) StartPlaying();
    }

    /// <summary>Plays from where it is; prepares first when needed.</summary>
    public void Play()
    {
        _playRequested = true;
        if (!isPrepared)
        {
            Prepare();
            return;
        }
        if (!_playing) StartPlaying();
    }

    void StartPlaying()
    {
        _playing = true;
        _startFrame = Time.frameCount; // the time before this frame passed before playback began
        playbackStarted?.Invoke(this);
    }

    /// <summary>Holds the frame shown; <see cref="Play"/> goes on from it.</summary>
    public void Pause()
    {
        _playRequested = false;
        _playing = false;
    }

    /// <summary>Ends playback and forgets the prepared frames (the texture keeps the last one shown).</summary>
    public void Stop()
    {
        _generation++;
        _download?.Dispose(); // aborts a download still running
        _download = null;
        _preparing = false;
        _playRequested = false;
        _playing = false;
        _image?.Dispose();
        _image = null;
        _frame = -1;
        _time = 0;
    }

    protected override void Update()
    {
        if (!_playing || _image is null || Time.frameCount == _startFrame) return;
        _time += Time.unscaledDeltaTime * _playbackSpeed;
        while (_time >= _frameEnd)
        {
            if (_frame + 1 < _image.frameCount)
            {
                ShowFrame(_frame + 1);
                continue;
            }
            loopPointReached?.Invoke(this);
            if (_image is null || !_playing) return; // a listener stopped it
            if (!_isLooping)
            {
                _playing = false;
                _playRequested = false;
                return;
            }
            _time -= _image.length;
            ShowFrame(0);
        }
    }

    void ShowFrame(int index)
    {
        var image = _image!;
        _frameEnd = index == 0 ? image.durations[0] : _frameEnd + image.durations[index];
        _frame = index;
        if (!image.Decode(index))
        {
            Log.Warning($"VideoPlayer: frame {index} of '{_url}' cannot be decoded; the one before stays", this);
            return;
        }
        image.CopyTo(_texture!);
    }

    void Fail(string problem)
    {
        string message = $"VideoPlayer cannot play '{Shown(_url)}': {problem}";
        Log.Error(message, this);
        errorReceived?.Invoke(this, message);
    }

    /// <summary>A web address without its query, which may carry a ticket or a signature; any other as it is.</summary>
    static string Shown(string url) =>
        IsWebAddress(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    /// <summary>How to read the address's bytes (off the main thread); null with a reason when there is no way.</summary>
    static Func<byte[]>? Reader(string url, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "no address";
            return null;
        }
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string local = new Uri(url).LocalPath;
            return () => File.ReadAllBytes(local);
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            problem = "only files and web addresses can be played";
            return null;
        }
        if (Path.IsPathRooted(url)) return () => File.ReadAllBytes(url);
        var source = AssetFile(url);
        if (source is null)
        {
            problem = "there is no such file under the assets folder";
            return null;
        }
        return source.ReadBytes;
    }

    /// <summary>An assets file by its path with or without the extension ("videos/steam", "videos/steam.gif").</summary>
    static AssetSource? AssetFile(string path)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        foreach (var source in AssetSources.Find(path))
            return source;
        int slash = path.LastIndexOf('/');
        foreach (var source in AssetSources.Find(path[..(slash + 1)] + AssetSources.StripExtensions(path[(slash + 1)..])))
            if (source.logicalPath == path) return source;
        return null;
    }

    protected override void OnDestroy()
    {
        Stop();
        if (_texture != null) DestroyImmediate(_texture);
        _texture = null;
    }
}
