using System.Collections;
using System.Globalization;
using com.quorvane.contracts;
using com.quorvane.engine.net;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The voting screen: other players' photos two at a time. The player taps the better one, the
/// other shrinks, both fill their stars to their rating, and Continue brings the next pair. A set
/// holds at most five pairs; its photos load in the background (from the image cache or by
/// download), and a set can be fetched ahead right after sign-in so that the screen opens without
/// waiting. When the set is used up the player is told so and goes back to scene selection.
/// </summary>
public sealed class UIVotePanel : IContext
{
    const float IMAGE_REQUEST_SPACING = 0.25f;
    const float FETCHED_SET_WAIT_SECONDS = 10f;
    const float PAIR_WAIT_SECONDS = 20f;
    const float SHRUNK_SCALE = 0.75f;
    const float SHRINK_SECONDS = 0.5f;
    // the server keeps a set's pairs for 30 minutes; a set fetched ahead longer ago than this is
    // fetched again on opening, leaving the player time to judge it before its pairs expire
    const float FETCHED_SET_FRESH_SECONDS = 25 * 60f;

    readonly ContextSetterGetter<bool> _Visible = new();
    readonly ContextSetter<bool> _VisibleContinue = new();
    readonly ContextSetterGetter<TweenBind<float>> _Progress = new();
    readonly ContextSetterGetter<string> _ProgressText = new();
    readonly ContextSetter<bool> _VisibleProgressBar = new();
    // nothing to judge: the window says so instead of showing two empty frames
    readonly ContextSetter<bool> _VisibleEmpty = new();

    readonly MainMenuUIBinding _binding;
    readonly Dictionary<string, Texture2D> _cachedImages = new(StringComparer.Ordinal);
    // photos asked for and not here yet, by photo data identifier: null while the address is on its
    // way, then the download, whose progress the side shows
    readonly Dictionary<string, WebRequest?> _downloads = new(StringComparer.Ordinal);
    static readonly string[] s_sides = { ScriptDataFields.VoteA, ScriptDataFields.VoteB };

    List<BackendData>? _voteData;
    bool _voted;
    bool _pairShown;
    bool _precaching;
    bool _precacheAnswered;
    double _precacheAnsweredAt;
    int _totalVotes = BackendEvents.MAX_VOTES;
    int _votedCount;
    Routine? _getAllPhotos;
    Routine? _wait;
    bool _loaderShown;
    // each set asked for gets a number; an answer for an older one is dropped
    int _setRequest;
    // each opening gets a number; work of an earlier opening stops at its next step
    int _opening;

    public UIVotePanel(MainMenuUIBinding binding)
    {
        _binding = binding;
        VoteItemA = new UIVoteItem(this, Vote);
        VoteItemB = new UIVoteItem(this, Vote);
    }

    public UIVoteItem VoteItemA { get; }
    public UIVoteItem VoteItemB { get; }

    /// <summary>The voting screen is shown. Hiding it stops its waits; what loads in the background goes on.</summary>
    public bool Visible
    {
        get => _Visible.GetValue;
        set
        {
            _Visible.Value = value;
            if (value) return;
            _opening++;
            StopWait();
            Loader(false);
        }
    }

    public bool VisibleContinue { set => _VisibleContinue.Value = value; }
    public bool VisibleProgressBar { set => _VisibleProgressBar.Value = value; }

    /// <summary>Votes cast in this set over its size, and the same as "cast/size".</summary>
    public float Progress => _Progress.GetValue;
    public string ProgressText => _ProgressText.GetValue ?? "";

    // ---- opening ----

    /// <summary>Opens the screen: with a set fetched ahead, waits for it; otherwise fetches one now.</summary>
    public void Show()
    {
        if (Visible) return;
        // votes on expired pairs would be refused unseen: a stale set is replaced by a fresh one
        if (_precaching && _precacheAnswered && Time.realtimeSinceStartupAsDouble - _precacheAnsweredAt > FETCHED_SET_FRESH_SECONDS)
            _precaching = false;
        if (!_precaching)
        {
            DestroyImages();
            _binding.StopRoutine(_getAllPhotos);
            _getAllPhotos = null;
        }
        Clean();
        Loader(true);
        VisibleProgressBar = false;
        VisibleContinue = false;
        _VisibleEmpty.Value = false;
        Visible = true;
        int opening = ++_opening;
        if (!_precaching)
        {
            _ = FetchSetNowAsync(opening);
            return;
        }
        _precaching = false;
        StartWait(WaitForFetchedSet(opening));
    }

    /// <summary>Fetches a set ahead of time, while the screen is hidden; <see cref="Show"/> takes it once.</summary>
    public async void PrecacheImages()
    {
        if (_precaching)
        {
            Log.Warning("Already precaching");
            return;
        }
        _precaching = true;
        _precacheAnswered = false;
        int request = ++_setRequest;
        var response = await BackendEvents.GetVoteItemsAsync();
        if (request != _setRequest) return;
        if (response.HasErrors)
        {
            _precaching = false;
            return;
        }
        TakeSet(response);
        _precacheAnswered = true;
        _precacheAnsweredAt = Time.realtimeSinceStartupAsDouble;
        StartPhotoLoading();
    }

    /// <summary>Empties both sides (also before a scene loads).</summary>
    public void Clean()
    {
        VisibleProgressBar = true;
        _pairShown = false;
        VoteItemA.Reset();
        VoteItemB.Reset();
    }

    /// <summary>Hides the screen, forgets a fetch ahead and opens it again with a fresh set.</summary>
    public void Reload()
    {
        Visible = false;
        _precaching = false;
        Show();
    }

    async Task FetchSetNowAsync(int opening)
    {
        int request = ++_setRequest;
        var response = await BackendEvents.GetVoteItemsAsync();
        if (request != _setRequest || opening != _opening) return;
        if (response.HasErrors)
        {
            Loader(false);
            _binding.Popup.Show("Failed to connect.\nError: " + response.JSONString, "Try Again?", "Cancel", Reload, _binding.MenuNavigation.OnPressedPlate);
            return;
        }
        TakeSet(response);
        if (_voteData!.Count == 0)
        {
            ShowNothingToJudge();
            return;
        }
        StartPhotoLoading();
        await PlayerProfile.RefreshAccountData();
        if (opening != _opening) return;
        ShowFirstTimeMessage();
        GetVoteSet();
    }

    IEnumerator WaitForFetchedSet(int opening)
    {
        float elapsed = 0f;
        while (opening == _opening)
        {
            if (_voteData is { Count: > 0 })
            {
                ShowFirstTimeMessage();
                GetVoteSet();
                yield break;
            }
            // a set fetched ahead that came back empty has nothing to wait for
            if (_precacheAnswered && _voteData is { Count: 0 })
            {
                ShowNothingToJudge();
                yield break;
            }
            yield return Utils.waitEndOfFrame;
            elapsed += Time.unscaledDeltaTime;
            if (elapsed > FETCHED_SET_WAIT_SECONDS)
            {
                Loader(false);
                _binding.Popup.Show("Sorry not connected.", "Try Again?", "Cancel", Reopen, null);
                yield break;
            }
        }
    }

    void Reopen()
    {
        Visible = false;
        Show();
    }

    void TakeSet(BackendResponse response)
    {
        _voteData = response.ScriptData?.GetDataList(ScriptDataFields.Items) ?? new List<BackendData>();
        _totalVotes = _voteData.Count;
        _votedCount = 0;
        UpdateProgress();
    }

    void ShowNothingToJudge()
    {
        Loader(false);
        _VisibleEmpty.Value = true;
        _binding.Popup.Show("Voting finished", "OK", null);
    }

    void ShowFirstTimeMessage()
    {
        if (PlayerProfile.Instance.CurrentFTUEState == PlayerProfile.FTUEState.ThirdPlateDone)
            _binding.Popup.Show(Libraries.StaticStrings.StringLibrary["VOTE_FTUE"], "OK", null);
    }

    // ---- the pairs ----

    /// <summary>Shows the next pair once both its photos are here; with none left, the set is over.</summary>
    void GetVoteSet()
    {
        if (_voteData is { Count: > 0 })
        {
            StartWait(WaitForPair(_opening));
            return;
        }
        VisibleProgressBar = false;
        Loader(false);
        if (PlayerProfile.Instance.CurrentFTUEState == PlayerProfile.FTUEState.ThirdPlateDone)
        {
            _binding.Popup.Show(Libraries.StaticStrings.StringLibrary["VOTE_FTUE_DONE"], "OK", () => _ = FinishSetAsync(firstTime: true));
            GameAnalytics.FTUEVoteFinish();
        }
        else
        {
            _binding.Popup.Show(Libraries.StaticStrings.StringLibrary["VOTE_DONE"], "OK", () => _ = FinishSetAsync(firstTime: false));
            GameAnalytics.VoteFinish();
        }
    }

    async Task FinishSetAsync(bool firstTime)
    {
        DestroyImages();
        await PlayerProfile.RefreshAccountData();
        if (_binding == null) return;
        if (firstTime) _binding.MenuNavigation.VisibleNotifyVote = false;
        _binding.MenuNavigation.OnPressedPlate();
    }

    IEnumerator WaitForPair(int opening)
    {
        var pair = _voteData![0];
        var a = pair.GetData(ScriptDataFields.VoteA) ?? BackendData.Empty();
        var b = pair.GetData(ScriptDataFields.VoteB) ?? BackendData.Empty();
        VoteItemA.SetUp(a);
        VoteItemB.SetUp(b);
        float elapsed = 0f;
        while (opening == _opening)
        {
            if (_cachedImages.TryGetValue(VoteItemA.photoDataUUID, out var imageA) && _cachedImages.TryGetValue(VoteItemB.photoDataUUID, out var imageB))
            {
                _voteData.RemoveAt(0);
                Loader(false);
                ShowSide(VoteItemA, imageA);
                ShowSide(VoteItemB, imageB);
                VisibleProgressBar = true;
                _voted = false;
                _pairShown = true;
                if (_votedCount == 0) GameAnalytics.FTUEVoteStart();
                yield break;
            }
            // each side says how far its photo has got, rather than one loader over the screen
            Loader(false);
            ShowProgress(VoteItemA);
            ShowProgress(VoteItemB);
            yield return Utils.waitEndOfFrame;
            elapsed += Time.unscaledDeltaTime;
            if (elapsed > PAIR_WAIT_SECONDS)
            {
                _binding.Popup.Show("Can't download images.", "Try Again?", "Cancel", () => RetryPair(a, b), _binding.MenuNavigation.OnPressedPlate);
                yield break;
            }
        }
    }

    static void ShowSide(UIVoteItem item, Texture2D image)
    {
        item.VisibleStars = false;
        item.VisibleLoading = false;
        item.Image = image;
        item.Visible = true;
    }

    void ShowProgress(UIVoteItem item)
    {
        float progress = _cachedImages.ContainsKey(item.photoDataUUID) ? 1f
            : _downloads.TryGetValue(item.photoDataUUID, out var download) && download is not null ? download.downloadProgress : 0f;
        item.LoadProgress = progress;
        item.VisibleLoading = true;
    }

    // Waiting again is no use for a photo whose download failed: ask for the missing ones again first.
    void RetryPair(BackendData a, BackendData b)
    {
        foreach (var photo in new[] { a, b })
        {
            string uuid = photo.GetString(ScriptDataFields.Uuid) ?? "";
            if (uuid.Length == 0 || _cachedImages.ContainsKey(uuid) || _downloads.ContainsKey(uuid)) continue;
            LoadPhoto(uuid, photo.GetString(ScriptDataFields.PhotoImageId) ?? "");
        }
        StartWait(WaitForPair(_opening));
    }

    // ---- voting ----

    /// <summary>The press callback of both photos: the first tap on a pair on screen is the vote.</summary>
    void Vote(UIVoteItem item)
    {
        if (_voted || !_pairShown) return;
        _voted = true;
        var other = ReferenceEquals(item, VoteItemA) ? VoteItemB : VoteItemA;
        other.Scale = TweenBind<float>.Get(SHRUNK_SCALE, true, SHRINK_SECONDS, ShowStars);
        Loader(false);
        item.VisibleCheck = true;
        VisibleContinue = true;
        _votedCount++;
        UpdateProgress();
        VisibleProgressBar = true;
        _ = BackendEvents.AddVoteAsync(item.photoDataUUID, other.photoDataUUID);
    }

    void ShowStars()
    {
        VoteItemA.VisibleStars = true;
        VoteItemB.VisibleStars = true;
        VoteItemA.AnimateStars();
        VoteItemB.AnimateStars();
    }

    /// <summary>On to the next pair.</summary>
    public void OnPressedContinue()
    {
        VisibleContinue = false;
        VisibleProgressBar = true;
        Clean();
        _binding.MenuNavigation.Visible = true;
        GetVoteSet();
    }

    void UpdateProgress()
    {
        _ProgressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _votedCount, _totalVotes);
        _Progress.Value = TweenBind<float>.Get(_totalVotes == 0 ? 0f : (float)_votedCount / _totalVotes, false);
    }

    // ---- the photos ----

    void StartPhotoLoading()
    {
        _binding.StopRoutine(_getAllPhotos);
        _getAllPhotos = _binding.StartRoutine(GetAllPhotos(_voteData!));
    }

    IEnumerator GetAllPhotos(List<BackendData> pairs)
    {
        DestroyImages();
        var copy = new List<BackendData>(pairs);
        foreach (var pair in copy)
        {
            foreach (var side in s_sides)
            {
                var photo = pair.GetData(side);
                string uuid = photo?.GetString(ScriptDataFields.Uuid) ?? "";
                string imageId = photo?.GetString(ScriptDataFields.PhotoImageId) ?? "";
                if (uuid.Length == 0 || _cachedImages.ContainsKey(uuid) || _downloads.ContainsKey(uuid)) continue;
                if (ImageCacher.FetchTextureFromDisk(imageId, out var cached))
                {
                    Store(uuid, cached!);
                    continue;
                }
                LoadPhoto(uuid, imageId);
                yield return Wait.Seconds(IMAGE_REQUEST_SPACING);
            }
        }
        _getAllPhotos = null;
    }

    async void LoadPhoto(string uuid, string imageId)
    {
        _downloads[uuid] = null;
        var address = await BackendClient.Instance.UploadedFileAsync(imageId);
        // without an address there is nothing to download; the pair's wait tells the player
        if (address.HasErrors || string.IsNullOrEmpty(address.Url) || _binding == null)
        {
            _downloads.Remove(uuid);
            return;
        }
        var request = PhotoDownload.Request(address.Url);
        _downloads[uuid] = request;
        _binding.StartRoutine(RunWWW(request, done =>
        {
            _downloads.Remove(uuid);
            if (PhotoDownload.Keep(done, imageId) is { } texture) Store(uuid, texture);
        }));
    }

    /// <summary>Downloads <paramref name="url"/>, then calls <paramref name="onComplete"/> with the finished download.</summary>
    public IEnumerator RunWWW(string url, Action<WebRequest> onComplete) => RunWWW(PhotoDownload.Request(url), onComplete);

    static IEnumerator RunWWW(WebRequest request, Action<WebRequest> onComplete) => PhotoDownload.Run(request, onComplete);

    // a photo already stored keeps its first texture; a second copy of it is let go
    void Store(string uuid, Texture2D texture)
    {
        if (_cachedImages.TryGetValue(uuid, out var held) && held != null)
        {
            if (!ReferenceEquals(held, texture)) EngineObject.Destroy(texture);
            return;
        }
        _cachedImages[uuid] = texture;
    }

    /// <summary>Destroys the set's textures (the image cache notices on its next fetch) and forgets them.</summary>
    void DestroyImages()
    {
        foreach (var texture in _cachedImages.Values)
            if (texture != null) EngineObject.Destroy(texture);
        _cachedImages.Clear();
    }

    // ---- waits and the loader ----

    void StartWait(IEnumerator wait)
    {
        StopWait();
        _wait = _binding.StartRoutine(wait);
    }

    void StopWait()
    {
        _binding.StopRoutine(_wait);
        _wait = null;
    }

    void Loader(bool shown)
    {
        if (!shown && !_loaderShown) return;
        _loaderShown = shown;
        _binding.VisibleLoader = shown;
    }

    internal int CachedImageCount => _cachedImages.Count;
}
