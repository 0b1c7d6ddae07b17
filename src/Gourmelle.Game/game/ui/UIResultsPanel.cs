using System.Collections;
using com.quorvane.contracts;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The results screen: one entry per photo the player submitted. Entries still being voted on show
/// the time left, ready ones the Collect button; collected ones move to the previous results on the
/// next load. Opening an entry shows its detail. Photos come from the image cache, else by download.
/// </summary>
public sealed class UIResultsPanel : IContext
{
    const float IMAGE_REQUEST_SPACING = 0.1f;
    const float DETAIL_WAIT_SECONDS = 10f;
    // a photo whose address keeps failing is asked for this often per load, not for ever
    const int MAX_ADDRESS_REQUESTS = 3;

    /// <summary>A photo to fetch for an entry.</summary>
    sealed class LoadRequest(string imageID, UIResultsItem resultItem)
    {
        public readonly string imageID = imageID;
        public readonly UIResultsItem resultItem = resultItem;
        public int attempts;
    }

    readonly ContextSetterGetter<bool> _Visible = new();
    readonly ContextListContainer<UIResultsItem> _ListResults = new();
    readonly ContextListContainer<UIResultsItem> _ListResultsPrevious = new();
    readonly ContextSetter<string> _TextError = new();
    readonly ContextSetter<string> _TextName = new();
    readonly ContextSetter<bool> _VisibleList = new();
    // what the lists' headings and the empty screen need to look finished
    readonly ContextSetter<bool> _VisibleEmpty = new();
    readonly ContextSetter<bool> _VisibleCurrent = new();
    readonly ContextSetter<bool> _VisiblePrevious = new();

    /// <summary>Pending claims by photo data identifier; dropped whenever the screen is hidden.</summary>
    static readonly Dictionary<string, Action<BackendResponse>> _claimResponses = new(StringComparer.Ordinal);

    readonly MainMenuUIBinding _binding;
    readonly Queue<LoadRequest> _loadRequests = new();
    readonly Dictionary<string, Texture2D> _imageLocalCache = new(StringComparer.Ordinal);
    // the image identifiers of the entries listed now, held in the image cache until the next Clean
    readonly List<string> _heldImages = new();
    Routine? _timerUpdate;
    Routine? _imageLoading;
    Routine? _detailWait;
    bool _loaderShown;
    // each load gets a number; an answer for an older one is dropped
    int _load;

    public UIResultsPanel(MainMenuUIBinding binding)
    {
        _binding = binding;
        DetailPanel = new UIResultsDetail(binding);
        _Visible.AddDelegate(OnVisibleChanged);
    }

    public UIResultsDetail DetailPanel { get; }

    public ContextList<UIResultsItem> ListResults => _ListResults.List;
    public ContextList<UIResultsItem> ListResultsPrevious => _ListResultsPrevious.List;

    public bool Visible { get => _Visible.GetValue; set => _Visible.Value = value; }
    public bool VisibleList { set => _VisibleList.Value = value; }
    public string TextError { set => _TextError.Value = value; }

    void OnVisibleChanged(bool visible)
    {
        if (visible) return;
        _claimResponses.Clear();
        _load++;
        _binding.StopRoutine(_detailWait);
        Loader(false);
    }

    // ---- opening and loading ----

    /// <summary>Opens the screen and loads the player's results.</summary>
    public void Show()
    {
        if (Visible) return;
        Visible = true;
        VisibleList = true;
        DetailPanel.Visible = false;
        _binding.Notification.Visible = false;
        Loader(false);
        TextError = "";
        _TextName.Value = PlayerProfile.Instance.displayName ?? "";
        Clean();
        _ = LoadResultsAsync();
        _binding.Notification.Clear();
        foreach (var record in PlayerProfile.Instance.sceneStates)
            if (record.state == PlayerProfile.SceneState.CanClaim && Libraries.SceneLibrary.GetByName(record.id) is { } scene)
                GameAnalytics.FTUEProfileViewSceneResultsReady(scene);
    }

    /// <summary>Hides the screen and opens it again, loading afresh.</summary>
    public void Reload()
    {
        Visible = false;
        Show();
    }

    /// <summary>Empties both lists and the photos shown (the photos stay in the image cache, no longer held).</summary>
    public void Clean()
    {
        ListResults.Clear();
        ListResultsPrevious.Clear();
        _imageLocalCache.Clear();
        ReleaseImages();
    }

    /// <summary>Lets the image cache evict the listed photos again.</summary>
    internal void ReleaseImages()
    {
        foreach (var id in _heldImages) ImageCacher.Release(id);
        _heldImages.Clear();
    }

    async Task LoadResultsAsync()
    {
        Loader(true);
        TextError = "";
        Clean();
        _VisibleEmpty.Value = false;
        int load = ++_load;
        var answer = await BackendEvents.GetResultsAsync();
        await PlayerProfile.RefreshAccountData();
        if (load != _load) return;
        if (answer.HasErrors)
            _binding.Popup.Show("Failed to load.\nError: " + answer.JSONString, "Try Again?", "Cancel", Reload, _binding.MenuNavigation.OnPressedPlate);
        else
        {
            Fill(answer.ScriptData ?? BackendData.Empty());
            _binding.StopRoutine(_imageLoading);
            _imageLoading = _binding.StartRoutine(LoadImages());
            _binding.StopRoutine(_timerUpdate);
            _timerUpdate = _binding.StartRoutine(UpdateTimes());
        }
        Loader(false);
    }

    void Fill(BackendData results)
    {
        var current = new List<UIResultsItem>();
        var previous = new List<UIResultsItem>();
        foreach (var key in results.Keys)
        {
            var entry = results.GetData(key);
            if (UIResultsItem.Read(_binding, key, entry) is not { } item) continue;
            (item.State == UIResultsItem.COLLECTED ? previous : current).Add(item);
            string imageId = entry!.GetString(ScriptDataFields.PhotoImageId) ?? "";
            // every listed photo is held before the first is fetched: the list shows them all, and
            // fetching one must not evict another that it shows (or is about to)
            ImageCacher.Hold(imageId);
            _heldImages.Add(imageId);
            _loadRequests.Enqueue(new LoadRequest(imageId, item));
        }
        // still voting before ready, each oldest first; previous results oldest first
        current.Sort(static (a, b) => a.State != b.State ? b.State.CompareTo(a.State) : a.timeStamp.CompareTo(b.timeStamp));
        previous.Sort(static (a, b) => a.timeStamp.CompareTo(b.timeStamp));
        foreach (var item in current) ListResults.Add(item);
        foreach (var item in previous) ListResultsPrevious.Add(item);
        RefreshList();
        _VisibleCurrent.Value = current.Count > 0;
        _VisiblePrevious.Value = previous.Count > 0;
        _VisibleEmpty.Value = current.Count == 0 && previous.Count == 0;
    }

    /// <summary>Holds every entry's stars at its rating again.</summary>
    public void RefreshList()
    {
        foreach (var item in ListResults) item.PauseStars();
        foreach (var item in ListResultsPrevious) item.PauseStars();
    }

    IEnumerator UpdateTimes()
    {
        while (true)
        {
            foreach (var item in ListResults)
                if (item.State == UIResultsItem.VOTING && PlayerProfile.TryGetSceneState(item.sceneID, out var record))
                    item.RefreshTime(record.submitTime);
            yield return Utils.waitSecond;
        }
    }

    /// <summary>Fills the image cache with the photos of the player's results, so that the screen opens with them; failures are skipped.</summary>
    public async void Precache()
    {
        var answer = await BackendEvents.PreloadResultsAsync();
        if (_binding == null) return;
        if (!answer.HasErrors && answer.ScriptData is { } results)
            foreach (var key in results.Keys)
            {
                string imageId = results.GetData(key)?.GetString(ScriptDataFields.PhotoImageId) ?? "";
                // asked without decoding: a fetch of each would cycle a cache smaller than the results through their files
                if (imageId.Length == 0 || ImageCacher.IsCached(imageId)) continue;
                PrecacheImage(imageId);
            }
        // the loader is left alone: the sign-in hid it already, and a load of the screen may be showing it now
    }

    async void PrecacheImage(string imageId)
    {
        var address = await BackendClient.Instance.UploadedFileAsync(imageId);
        if (address.HasErrors || string.IsNullOrEmpty(address.Url) || _binding == null) return;
        _binding.StartRoutine(RunWWW(address.Url, done =>
        {
            if (done.result != com.quorvane.engine.net.WebRequestResult.Success || done.texture == null) return;
            Log.Info("Precached image " + imageId);
            PhotoDownload.Keep(done, imageId);
        }));
    }

    // ---- photos ----

    IEnumerator LoadImages()
    {
        while (_loadRequests.Count > 0)
        {
            var request = _loadRequests.Dequeue();
            if (ImageCacher.FetchTextureFromDisk(request.imageID, out var cached))
            {
                SetImage(request.resultItem, cached!);
                continue;
            }
            RequestPhoto(request);
            yield return Wait.Seconds(IMAGE_REQUEST_SPACING);
        }
        _imageLoading = null;
    }

    async void RequestPhoto(LoadRequest request)
    {
        request.attempts++;
        var address = await BackendClient.Instance.UploadedFileAsync(request.imageID);
        if (_binding == null) return;
        if (address.HasErrors || string.IsNullOrEmpty(address.Url))
        {
            // served again by this routine while it runs, else by the next load
            if (request.attempts < MAX_ADDRESS_REQUESTS) _loadRequests.Enqueue(request);
            else Log.Warning($"No address for photo {request.imageID}: {address.JSONString}");
            return;
        }
        _binding.StartRoutine(RunWWW(address.Url, done =>
        {
            if (done.result != com.quorvane.engine.net.WebRequestResult.Success)
            {
                TextError = done.error ?? "";
                return;
            }
            if (PhotoDownload.Keep(done, request.imageID) is { } texture) SetImage(request.resultItem, texture);
        }));
    }

    /// <summary>Downloads <paramref name="url"/>, then calls <paramref name="onComplete"/> with the finished download.</summary>
    public IEnumerator RunWWW(string url, Action<com.quorvane.engine.net.WebRequest> onComplete) => PhotoDownload.Run(PhotoDownload.Request(url), onComplete);

    // an entry already showing a photo keeps it
    void SetImage(UIResultsItem item, Texture2D texture)
    {
        if (_imageLocalCache.ContainsKey(item.id)) return;
        item.Image = texture;
        _imageLocalCache[item.id] = texture;
    }

    internal bool HasImage(string id) => _imageLocalCache.ContainsKey(id);

    // ---- the detail ----

    /// <summary>Opens the entry's detail once its photo is here, or says after 10 seconds that it is not.</summary>
    public void ShowDetails(UIResultsItem item)
    {
        _binding.MenuNavigation.VisibleNotifyResults = false;
        _binding.StopRoutine(_detailWait);
        _detailWait = _binding.StartRoutine(WaitForDetail(item));
    }

    IEnumerator WaitForDetail(UIResultsItem item)
    {
        Loader(true);
        VisibleList = false;
        float elapsed = 0f;
        while (true)
        {
            if (_imageLocalCache.ContainsKey(item.id))
            {
                Loader(false);
                DetailPanel.Show(item);
                yield break;
            }
            yield return Utils.waitEndOfFrame;
            elapsed += Time.unscaledDeltaTime;
            if (elapsed > DETAIL_WAIT_SECONDS)
            {
                Loader(false);
                // Cancel brings the lists back: a results screen with nothing on it is no way to leave it
                _binding.Popup.Show("Sorry not connected.", "Try Again?", "Cancel", () => ShowDetails(item), () => VisibleList = true);
                yield break;
            }
        }
    }

    // ---- claiming ----

    /// <summary>Sends the claim; its answer goes to the handler registered for the result, if the screen has not been hidden meanwhile.</summary>
    public async void ClaimItem(UIResultsItem item)
    {
        string id = item.id;
        _claimResponses[id] = answer => _ = OnClaimAnsweredAsync(item, answer);
        var response = await BackendEvents.ClaimRewardAsync(id);
        if (_claimResponses.Remove(id, out var handler)) handler(response);
    }

    async Task OnClaimAnsweredAsync(UIResultsItem item, BackendResponse answer)
    {
        Log.Info(answer.JSONString);
        try
        {
            var errors = answer.HasErrors ? answer.Errors : null;
            if (errors?.GetString(ErrorFields.Error) == BackendResponse.TIMEOUT)
                _binding.Popup.Show("Sorry not connected.\nError: " + answer.JSONString, "Try Again?", "Cancel", item.OnPressedCollect, null);
            else if (errors?.GetString(ErrorFields.Code) == ErrorCodes.NotReady)
            {
                // the countdown ran out here before the server closed voting: nothing was paid, so nothing is collected
                _binding.Popup.Show("The judges are still tasting this one. Try again in a moment.", "OK", Reload);
            }
            else
            {
                await PlayerProfile.RefreshAccountData();
                // a result that turned ready by its countdown was read before its final rating existed
                if (!item.ratingFinal) await RereadAsync(item);
                if (_binding == null) return;
                item.claimed = true;
                item.State = UIResultsItem.COLLECTED;
                ShowDetails(item);
            }
        }
        finally
        {
            item.VisibleLoader = false;
            item.claiming = false;
        }
    }

    async Task RereadAsync(UIResultsItem item)
    {
        var answer = await BackendEvents.GetResultsAsync();
        if (!answer.HasErrors && answer.ScriptData?.GetData(item.id) is { } value) item.Update(value);
    }

    // ---- the loader ----

    void Loader(bool shown)
    {
        if (!shown && !_loaderShown) return;
        _loaderShown = shown;
        _binding.VisibleLoader = shown;
    }

    /// <summary>Forgets pending claims, for a new engine run in this process (tests).</summary>
    internal static void Forget() => _claimResponses.Clear();
}
